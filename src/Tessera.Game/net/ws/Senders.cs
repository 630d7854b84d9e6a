using Tessera.Engine;

namespace Tessera;

// The game link's senders: each builds its request record and sends its JSON through the link. A sent request
// is noted with the dispatcher, which tells the waiting screens when its answer is overdue.

public sealed class GameAuth : Singleton<GameAuth>
{
    /// <summary>The authentication packet with the stored account (empty texts when none is stored).</summary>
    public static string BuildPacket() => NetJson.Write(new PacketKeyAuthReq
    {
        Name = AccountValues.UserName,
        Uuid = AccountValues.UserUUID,
        Version = PacketKeyAuthReq.CurrentVersion,
    });

    public bool Send()
    {
        Debug.LogDetail("PacketKeyAuthReq Send()");
        return PacketDispatcher.Sent(PacketKey.PacketKeyAuthRes, SocketController.Instance?.SendPacket(BuildPacket()) == true);
    }
}

public sealed class MatchList : Singleton<MatchList>
{
    public bool Send()
    {
        Debug.LogDetail("MatchList::Send()");
        return PacketDispatcher.Sent(PacketKey.PacketKeyMatchListRes, SocketController.Instance?.SendPacket(NetJson.Write(new MatchListReq())) == true);
    }
}

public sealed class NewGame : Singleton<NewGame>
{
    public bool Send(int Level) =>
        PacketDispatcher.Sent(PacketKey.PacketKeyNewGameRes, SocketController.Instance?.SendPacket(NetJson.Write(new NewGameReq { Level = Level })) == true);
}

public sealed class MatchComplete : Singleton<MatchComplete>
{
    /// <param name="placement">The player's tiles as they lie at the end of the round.</param>
    /// <param name="moveLog">The solve's moves (base64), for the opponent's ghost; null for none.</param>
    public bool Send(bool ForcedDefeat, IEnumerable<CardTile>? placement = null, string? moveLog = null)
    {
        var packet = new MatchCompleteReq { ForcedDefeat = ForcedDefeat, MatchId = MatchController.Instance?.MatchID ?? 0, Placement = [], MoveLog = moveLog };
        if (placement is not null)
            foreach (var t in placement)
                packet.Placement.Add(new MatchInformation { Id = t.tileId, XPos = t.xPos, YPos = t.yPos, LId = t.layoutId });
        return PacketDispatcher.Sent(PacketKey.PacketKeyMatchCompleteRes, SocketController.Instance?.SendPacket(NetJson.Write(packet)) == true);
    }
}

public sealed class MatchReward : Singleton<MatchReward>
{
    public bool Send(int MatchID) =>
        PacketDispatcher.Sent(PacketKey.PacketKeyMatchRewardRes, SocketController.Instance?.SendPacket(NetJson.Write(new MatchRewardReq { MatchId = MatchID })) == true);
}

public sealed class Rank : Singleton<Rank>
{
    public bool Send(int Page) =>
        PacketDispatcher.Sent(PacketKey.PacketKeyRankRes, SocketController.Instance?.SendPacket(NetJson.Write(new RankReq { Page = Page })) == true);
}

/// <summary>The daily puzzle's requests: fetch today's (which starts the player's time on the server), send a
/// solve, ask for a day's best times. Their answers reach <see cref="DailyOnline"/>.</summary>
public sealed class DailyLink : Singleton<DailyLink>
{
    public bool Fetch() => Send(PacketKey.PacketKeyDailyRes, NetJson.Write(new DailyReq()));

    /// <param name="placement">The player's tiles as they lie on the solved card.</param>
    public bool Complete(PuzzleId id, IEnumerable<CardTile> placement, int hints)
    {
        var packet = new DailyCompleteReq { PuzzleId = id.ToString(), Hints = hints, Placement = [] };
        foreach (var t in placement)
            packet.Placement.Add(new MatchInformation { Id = t.tileId, XPos = t.xPos, YPos = t.yPos, LId = t.layoutId });
        return Send(PacketKey.PacketKeyDailyCompleteRes, NetJson.Write(packet));
    }

    public bool Best(PuzzleId id) => Send(PacketKey.PacketKeyDailyBestRes, NetJson.Write(new DailyBestReq { PuzzleId = id.ToString() }));

    private static bool Send(PacketKey answer, string json) =>
        PacketDispatcher.Sent(answer, SocketController.Instance?.SendPacket(json) == true);
}

/// <summary>An empty component kept for scenes that name it.</summary>
public sealed class MatchStart : Behaviour;
