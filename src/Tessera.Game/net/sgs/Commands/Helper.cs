/*
 * Maps command types to record classes and packs floats as integers for the wire. CommandHandler
 * looks up the class for each type byte it reads, while Base.Commit resets the shared buffer, lets
 * the record write itself and copies the bytes out.
 */
namespace uniNetwork.Commands;

/// <summary>The command table, the shared serialisation buffer, and coordinate and speed packing.</summary>
public static class Helper
{
    public const float COORD_TO_INT = 50f;
    public const float INT_TO_COORD = 0.02f;
    public const float SPEED_TO_INT = 1000f;
    public const float INT_TO_SPEED = 0.001f;

    /// <summary>
    /// Built on first use. Unknown and ServerResponse have no entry, so the parser logs those type
    /// bytes and moves on.
    /// </summary>
    private static readonly Lazy<Dictionary<CommandType, Type>> commandTable = new(() => new Dictionary<CommandType, Type>
    {
        [CommandType.AccountData] = typeof(AccountData),
        [CommandType.PlayerInfo] = typeof(PlayerInfo),
        [CommandType.MatchInfo] = typeof(MatchInfo),
        [CommandType.RoundUpdate] = typeof(RoundUpdate),
        [CommandType.FriendList] = typeof(FriendList),
        [CommandType.FriendInfo] = typeof(FriendInfo),
        [CommandType.Highscore] = typeof(Highscore),
    });

    private static MemoryStream? sharedBuffer;
    private static BinaryWriter? sharedWriter;

    public static IReadOnlyDictionary<CommandType, Type> CommandTable => commandTable.Value;

    /// <summary>The one buffer records are serialised into (main thread only).</summary>
    internal static MemoryStream SharedBuffer => sharedBuffer ??= new MemoryStream(Config.MAX_MESSAGE_SIZE);

    /// <summary>
    /// Writes into SharedBuffer, so it must be flushed before the buffer is copied.
    /// </summary>
    internal static BinaryWriter SharedWriter => sharedWriter ??= new BinaryWriter(SharedBuffer);

    public static void WriteCoord(BinaryWriter bw, float f) => MessageFilter.WriteInt(bw, FromCoord(f));

    public static float ReadCoord(BinaryReader br) => ToCoord(MessageFilter.ReadInt(br));

    /// <summary>
    /// Keeps steps of 0.02, with ties going to the even number: 1.25 becomes 62.5, is stored as 62
    /// and reads back as about 1.24.
    /// </summary>
    public static int FromCoord(float f) => (int)MathF.Round(f * COORD_TO_INT, MidpointRounding.ToEven);

    public static float ToCoord(int i) => i * INT_TO_COORD;

    public static void WriteSpeed(BinaryWriter bw, float f) => MessageFilter.WriteInt(bw, (int)MathF.Round(f * SPEED_TO_INT, MidpointRounding.ToEven));

    public static float ReadSpeed(BinaryReader br) => MessageFilter.ReadInt(br) * INT_TO_SPEED;
}
