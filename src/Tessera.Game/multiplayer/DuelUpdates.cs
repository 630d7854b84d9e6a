using Tessera.Engine;

namespace Tessera;

/// <summary>
/// What the server tells the duel screens unasked, and the requests around a decided match: a pushed match update
/// makes the shown screen read its list again (the hub through its refresh, the result screen through its match);
/// an invitation to a rematch is kept until it is taken up or another round starts. Rematch and ghost requests go
/// out from here and their answers come back here.
/// </summary>
public static class DuelUpdates
{
    /// <summary>The rematch the opponent of a decided match asks for: that match, the new one, and who asks.</summary>
    public readonly record struct Invitation(int RematchOf, int MatchId, string From);

    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public Invitation? Pending;
        public GhostRes? Ghosts;
        public Action<MatchUpdatePush>? Pushed;
        public int Dismissed;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>The latest invitation not yet taken up, if any.</summary>
    public static Invitation? Pending { get => Ctx.Pending; private set => Ctx.Pending = value; }

    /// <summary>The both solves of a decided match the ghost view shows, once asked for and come.</summary>
    public static GhostRes? Ghosts { get => Ctx.Ghosts; private set => Ctx.Ghosts = value; }

    /// <summary>Raised on the main thread for every pushed update, after the screens have been told.</summary>
    public static event Action<MatchUpdatePush>? Pushed { add => Ctx.Pushed += value; remove => Ctx.Pushed -= value; }

    static DuelUpdates() => SingletonRegistry.Register(() =>
    {
        Pending = null;
        Ghosts = null;
        Ctx.Pushed = null;
        Ctx.Dismissed = 0;
    });

    public static void OnPush(MatchUpdatePush push)
    {
        if (push.Update == (int)MatchUpdate.Invited)
        {
            Pending = new Invitation(push.RematchOf, push.MatchId, push.OpponentName ?? "");
            Game.PlaySound(SoundType.jingle);
        }
        switch (Game.actScreen)
        {
            case MultiplayerGame hub:
                hub.RefreshGameList();
                break;
            case MultiplayerRoundResult result:
                result.OnPushed(push);
                break;
        }
        Ctx.Pushed?.Invoke(push);
    }

    /// <summary>The match list's invitations: the oldest one not dismissed is kept (none when the list has none).</summary>
    public static void OnInvitations(List<RematchInvitation>? invitations)
    {
        var open = invitations?.FirstOrDefault(i => i.MatchId != Ctx.Dismissed);
        Pending = open is null ? null : new Invitation(open.RematchOf, open.MatchId, open.OpponentName);
    }

    /// <summary>The player turns the invitation down for now: it stays away until another comes.</summary>
    public static void Dismiss()
    {
        if (Pending is { } p) Ctx.Dismissed = p.MatchId;
        Pending = null;
    }

    /// <summary>Asks for a rematch of <paramref name="matchId"/> (taking up the opponent's invitation where there is one).</summary>
    public static bool SendRematch(int matchId) =>
        PacketDispatcher.Sent(PacketKey.PacketKeyRematchRes, SocketController.Instance?.SendPacket(NetJson.Write(new RematchReq { MatchId = matchId })) == true);

    /// <summary>Asks for both solves of a decided match; the ghost view opens when they come.</summary>
    public static bool SendGhosts(int matchId) =>
        PacketDispatcher.Sent(PacketKey.PacketKeyGhostRes, SocketController.Instance?.SendPacket(NetJson.Write(new GhostReq { MatchId = matchId })) == true);

    /// <summary>The rematch's round: played as a new game's round is.</summary>
    public static void OnRematch(RematchRes res)
    {
        if (!res.Result)
        {
            MessageWindowHandler.SetMessage(LocaManager.GetString("Multiplayer.REMATCH_REFUSED"), MessageWindowHandler.MessageType.Warning);
            return;
        }
        if (Pending is { } p && p.MatchId == res.MatchId) Pending = null;
        PacketDispatcher.Instance?.StartRound(res.MatchId, res.TileCount, res.Cells, res.TileIds, res.RoundLimit());
    }

    public static void OnGhosts(GhostRes res)
    {
        if (!res.Result)
        {
            MessageWindowHandler.SetMessage(LocaManager.GetString("Multiplayer.GHOST_UNAVAILABLE"), MessageWindowHandler.MessageType.Warning);
            return;
        }
        Ghosts = res;
        Game.SetNextScreen(ScreenID.multiplayerGhost);
    }
}
