global using Velmora.Game.Ads;
global using Velmora.Game.Net;
global using Velmora.Protocol;
