using System.Collections;
using Velmora.Game.Ads;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Account;

/// <summary>One row of the friend search's results: the found user, with an add button unless already a friend.</summary>
public sealed class addFriendPanel : Behaviour
{
    /// <summary>The found user's server id.</summary>
    public int id;
    /// <summary>Absolute address of the found user's picture.</summary>
    public string imageLocation = "";
    /// <summary>The found user's name, for the confirmation ("Alan Turing added").</summary>
    public string fullName = "";

    public void addFriend()
    {
        var prefs = Engine.Services.Preferences;
        StartCoroutine(Template.webRequestData(this, new FieldList
        {
            { Field.rtype, Rtype.addFriend },
            { Field.accesstoken, prefs.GetString("access_token") },
            { Field.userid, prefs.GetInt("id") },
            { "friendID", id },
        }, "api", addFriendCallBack));
        GameAnalytics.addFriend(Engine);
        // The button does not send twice while the request is on its way.
        if (Element.FindDescendant(MenuNames.AddFriendButton) is { Button: { } button }) button.Interactable = false;
    }

    /// <summary>The reply (every row that shows the added user goes; the row that asked may be one of them):
    /// the added user's rows leave the results (they show up among the friends at the next poll).</summary>
    public void addFriendCallBack(WebRequest request, FieldList data)
    {
        try
        {
            var reply = request.Failed ? null : GameJson.Read<responseContainer>(request.Text);
            var engine = Engine;
            if (reply == null)
            {
                engine.Log.Info("addFriend reply not readable: " + (request.Failed ? request.Error : request.Text));
                enableButtons(engine, data["friendID"]);
                return;
            }
            if (reply.success == "true")
            {
                // The row goes, so the search says what became of it.
                if (engine.Find(MenuNames.SearchStatusText)?.Text is { } added)
                {
                    added.Rich = false;
                    added.Content = (fullName.Trim().Length > 0 ? fullName.Trim() : "Your friend") + " added";
                }
                if (engine.Find(MenuNames.AddFriendContent) is { } content)
                    foreach (var row in content.Children.ToArray())
                        if (row.Get<addFriendPanel>() is { } panel && panel.id.ToString(System.Globalization.CultureInfo.InvariantCulture) == reply.friendID)
                            engine.Destroy(row);
                return;
            }
            engine.Log.Info("addFriend refused: " + request.Text);
            MenuManager.hideLoadingScreen(engine);
            if (engine.Find(MenuNames.SearchStatusText)?.Text is { } status && !string.IsNullOrEmpty(reply.error)) status.Content = reply.error;
            enableButtons(engine, data["friendID"]);
        }
        finally
        {
            request.Release();
        }
    }

    static void enableButtons(Engine engine, string friendId)
    {
        if (engine.Find(MenuNames.AddFriendContent) is not { } content) return;
        foreach (var row in content.Children)
            if (row.Get<addFriendPanel>() is { } panel && panel.id.ToString(System.Globalization.CultureInfo.InvariantCulture) == friendId
                && row.FindDescendant(MenuNames.AddFriendButton) is { Button: { } button })
                button.Interactable = true;
    }

    public void setFriendImage() => StartCoroutine(setImage());

    IEnumerator setImage()
    {
        var load = PictureStore.For(Engine).Load(imageLocation, PictureStore.RowSide);
        yield return load;
        if (load.Picture is not { } picture)
        {
            Engine.Log.Info("Search result picture not downloaded: " + load.Error);
            yield break;
        }
        if (Element.Child("FriendImg")?.Image is { } image) image.Picture = picture;
    }

    public void hideButton() => Element.Child("ButtonPaddingPanel")?.Hide();
}
