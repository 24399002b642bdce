using System.Collections;
using System.Numerics;
using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Table;

/// <summary>
/// The table controller: the whole state of the game being played and its phases. Found by every
/// other table component through the element name "GameManager".
/// </summary>
public sealed partial class GameManager : Behaviour
{
    public List<Player> players = [];
    public List<Card> deck = [];
    public int nPlayers;
    public bool humanPlayers;
    public int totalRounds = 13;
    public int currentRound;
    public int totalPoints;
    public int dealer = -1;
    public int currentPoints;
    public bool animationSwitch;
    public bool biddingInProgress;
    public int nextBidder = -1;
    public int winningBidder = -1;
    public int passedPlayers;
    public bool playingInProgress;
    public int nextPlayer = -1;
    public int powerSuit = -1;
    public int[]? partnerCard = new int[2];
    public List<int> declaredPartners = [];
    public List<int> allDeclaredPartners = [];
    public List<Card> playedCards = [];
    public int firstPlayedSuit = -1;
    public Card? winningCard;
    public Vector3[] seatingPositions = [];
    public Vector3[] cardPositions = [];
    public Vector2 screenSize;
    public bool networkGame;
    public string gameID = "";
    public bool isHost;
    public List<gameStatus> gameStatuses = [];
    public bool resync;
    /// <summary>Set before the table is seated: the online game is in progress and is resumed from the server's rows.</summary>
    public bool resumeOnLoad;
    public int lastRound = -1;
    public int lastPlayer = -1;
    public float timeSinceError;

    /// <summary>Optional observer of every table event (the simulator's trace); null costs nothing.</summary>
    public ITableObserver? observer;

    // The observer hears of a game's deal before anything else of it. A device that is not the host may
    // apply the dealer's opening bid and the first passes from the rows before every seat's hand is there
    // (after a resynchronisation, say); those wait here until the deal has been told.
    bool dealTold;
    readonly List<Action<ITableObserver>> heldForDeal = [];

    void tellDealt()
    {
        dealTold = true;
        observer?.dealt(this);
        if (observer is { } o) foreach (var held in heldForDeal) held(o);
        heldForDeal.Clear();
    }

    void tellAfterDeal(Action<ITableObserver> tell)
    {
        if (observer is not { } o) return;
        if (dealTold || !networkGame) tell(o);
        else heldForDeal.Add(tell);
    }

    /// <summary>Games started at this table since it was set up (the first game is 1).</summary>
    public int gamesStarted;

    IPreferences Prefs => Engine.Services.Preferences;
    Log log => Engine.Log;

    // ---- set-up ----------------------------------------------------------------------------

    /// <summary>Opens the table for the lobby's player list.</summary>
    public void LGame(List<InviteFriendCell> p, bool isHost, bool netWorkGameV, string gameIdS)
    {
        log.Info("Play game");
        log.Info($"Players: {p.Count} host: {isHost} online: {netWorkGameV} game: {gameIdS}");
        StartCoroutine(LoadGame(p, isHost, netWorkGameV, gameIdS));
    }

    public IEnumerator LoadGame(List<InviteFriendCell> p, bool isHostV, bool networkGameV, string gameIdS)
    {
        log.Info($"LoadGame host: {isHostV} online: {networkGameV} game: {gameIdS}");
        yield return null;

        startAds();

        networkGame = networkGameV;
        gameID = gameIdS;
        isHost = isHostV;
        // A game in progress is rebuilt from the server's rows, as a resynchronisation does.
        resync = networkGame && resumeOnLoad;
        if (resync) log.Info("Resuming the game from the server's rows");
        nPlayers = p.Count;
        screenSize = getScreenSize();
        getPointsForGame(nPlayers);
        totalRounds = 13;
        dealer = -1;
        animationSwitch = false;

        var entries = p.ToList();
        if (Prefs.GetInt("loggedIn") == 1)
        {
            var me = Prefs.GetInt("id");
            var at = entries.FindIndex(e => e.id == me);
            if (at > 0) entries = [.. entries.Skip(at), .. entries.Take(at)];
        }

        if (entries.Count > 0)
        {
            var first = entries[0];
            Player seat0;
            if (first.id != 0)
                seat0 = Player.getPlayer(Engine, first.fullname, first.picture, first.picture_link, 0, first.id, first.AI, false, Element.Scene);
            else
            {
                seat0 = Player.getPlayer(Engine, first.fullname, first.picture, first.picture_link, 0, 0, first.AI, true, Element.Scene);
                log.Info("PLAYER 0 DONE");
            }
            players.Add(seat0);
        }
        var holder = Find("GamePlayers");
        for (var i = 1; i < entries.Count; i++)
        {
            var e = entries[i];
            var computer = isHost && e.id < 0;
            var seat = Player.getPlayer(Engine, e.fullname, e.picture, e.picture_link, i, e.id, computer, false, Element.Scene);
            if (holder != null) seat.Element.SetParent(holder, keepWorldPosition: true);
            players.Add(seat);
        }

        if (!setUpPlayerPositions())
        {
            log.Info("Player positions not set up");
            yield break;
        }
        if (!updatePositions())
        {
            log.Info("Player positions not updated");
            yield break;
        }

        logLevelStart();
        startGame(0);
    }

    void logLevelStart()
    {
        // GameAnalytics never throws: a failing service is logged as
        // "Error occurred while sending analytics event: …" and the set-up goes on.
        var user = Prefs.GetInt("id");
        if (isHost) GameAnalytics.levelStartOnHost(Engine, nPlayers, totalRounds, currentRound, totalPoints, networkGame, user, Prefs.GetInt("loggedIn"));
        else GameAnalytics.levelStartOnGuest(Engine, user);
    }

    /// <summary>Starts a game at the set-up table: 0 for the first game and a resynchronisation, 1 for every following game.</summary>
    public void startGame(int followOnGame)
    {
        // A replay that reached the end of its game has caught up: the next game is played live, from rows of its own.
        if (followOnGame == 1 && resync)
        {
            log.Info("The replay reached the end of the game: the next game is played live");
            resync = false;
        }
        if (followOnGame == 1) resetResyncBackoff();
        // Only an online table has server rows to rebuild from; offline the game is dealt afresh.
        if (resync && !networkGame)
        {
            log.Info("Resync asked at an offline table: dealing afresh");
            resync = false;
        }
        trickWinner = -1;
        Prefs.SetString("GameID", gameID);
        updatePositions();
        CancelInvoke();

        foreach (var card in deck) Engine.Destroy(card.Element);
        var gameCards = Find("GameCards");
        if (gameCards != null)
            foreach (var child in gameCards.Children.ToArray()) Engine.Destroy(child);
        deck = Deck.getDeck(Engine, nPlayers, totalRounds, Element.Scene);

        if (resync)
        {
            log.Info("Resyncing");
            var first = gameStatuses.FirstOrDefault();
            var seat = first == null ? null : players.FirstOrDefault(s => s.serverId == first.dealer_id);
            // With no row to read, the dealer stays as it was (and the first game's is picked at random).
            if (seat != null) dealer = seat.id;
            else if (dealer < 0) dealer = Engine.Random.Range(0, nPlayers);
        }
        else if (dealer < 0) dealer = Engine.Random.Range(0, nPlayers);
        else dealer = dealer + 1 >= nPlayers ? 0 : dealer + 1;

        currentRound = 1;
        powerSuit = -1;
        partnerCard = [-1, -1];
        currentPoints = 0;
        declaredPartners = [];
        allDeclaredPartners = [];
        firstPlayedSuit = -1;
        passedPlayers = 0;
        nextBidder = -1;
        winningBidder = -1;
        playingInProgress = false;
        biddingInProgress = true;
        lastRound = -1;
        lastPlayer = -1;
        resetOnlineHand();
        if (!resync) gameStatuses = [];

        Find("p0PartnerCoin")?.Hide();
        Find("p0DealerCoin")?.Hide();
        setText("NotificationText", "");
        setText("InfoText", "");
        setText("TotalPointsText", "");
        if (Find("Slider")?.Slider is { } slider) slider.Value = 0;
        if (Find("InputField")?.Field is { } field) field.Text = "";

        foreach (var seat in players) seat.resetForGame();

        Deck.sortCards(deck);
        if (followOnGame == 1) gameID += "1";
        for (var i = 0; i < deck.Count; i++) deck[i].Element.WorldPosition = new Vector3(-10, -10, -0.1f * i);

        gamesStarted++;
        if (!networkGame || isHost)
        {
            if (resync) serverGameSetup();
            else dealHere();
        }
        else if (resync) serverGameSetup();
        else
        {
            CancelInvoke();
            InvokeRepeating("getGameStatusFromServer", getGameStatusFromServer, 0, 1);
        }

        humanPlayers = players.Any(s => !s.AI);
        animationSwitch = !resync && humanPlayers;
    }

    // ---- points rule ---------------------------------------------------------------------------

    /// <summary>Stores and returns the deck's points: 150 for 4 seats, 300 for up to 8, 450 for up to 12.</summary>
    public int getPointsForGame(int _)
    {
        // Above 12 seats the rules have no number: the last one stays.
        if (nPlayers <= Rules.TableRules.MaxSeats) totalPoints = Rules.TableRules.totalPoints(nPlayers);
        return totalPoints;
    }

    int minimumBid = 75;

    /// <summary>Stores and returns the minimum bid: 75, 150 or 225 by the same rule.</summary>
    public int getMinPointsForGame(int _)
    {
        if (nPlayers <= Rules.TableRules.MaxSeats) minimumBid = Rules.TableRules.minimumBid(nPlayers);
        return minimumBid;
    }

    // ---- messages ------------------------------------------------------------------------------

    public void showMessage(string err) => setMessage(err, Template.whiteColor());

    public void showErrorMessage(string err) => setMessage(err, Template.redColor());

    void setMessage(string err, Rgba colour)
    {
        var text = Find("NotificationText")?.Text;
        if (text == null) return;
        // Messages carry players' names: plain text.
        text.Rich = false;
        text.Content = err;
        text.Color = colour;
    }

    internal void setText(string element, string content)
    {
        var text = Find(element)?.Text;
        if (text != null) text.Content = content;
    }

    internal string getText(string element) => Find(element)?.Text?.Content ?? "";

    internal void play(string sound) => Find(sound)?.Sound?.Play();

    internal void vibrate() => Engine.Services.Vibration.Vibrate();

    /// <summary>Whether this device reports the seat's actions to the server: seat 0, and on the host every computer seat.</summary>
    internal bool answersFor(Player seat) => seat.id == 0 || (isHost && (seat.serverId < 0 || awaySeats.Contains(seat.id)));
}
