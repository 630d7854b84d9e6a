using Tessera;
using Tessera.Engine;

namespace uniNetwork.Commands;

/// <summary>The kinds of command record; on the wire one byte.</summary>
public enum CommandType
{
    Unknown = 0,
    AccountData = 1,
    PlayerInfo = 2,
    MatchInfo = 3,
    RoundUpdate = 4,
    FriendList = 5,
    FriendInfo = 6,
    Highscore = 7,
    ServerResponse = 8,
}

/// <summary>
/// A command record: one type byte, then a body. Records the client sends are written by <see cref="Commit"/>;
/// records the server sends are read by <see cref="Parse"/> and processed on the main thread.
/// </summary>
public abstract class Base
{
    public delegate void SendMessage(byte[] data, bool immediate);

    public CommandType commandType;

    public override string ToString() => string.Format("{0} :", commandType);

    public abstract void Read(BinaryReader binaryReader);

    public virtual void WriteMemoryStream(MemoryStream memoryStream) => memoryStream.WriteByte((byte)commandType);

    public abstract void Process();

    public void Parse(BinaryReader binaryReader)
    {
        Read(binaryReader);
        Debug.LogDetail("Recv " + ToString());
    }

    /// <summary>Serialises the record into the shared buffer (main thread only) and hands a copy to
    /// <paramref name="sendMessage"/>.</summary>
    public void Commit(SendMessage sendMessage, bool immediate)
    {
        try
        {
            var buffer = Helper.SharedBuffer;
            buffer.Position = 0;
            buffer.SetLength(0);
            WriteMemoryStream(buffer);
            Helper.SharedWriter.Flush();
            var data = buffer.ToArray();
            if (data.Length == 0)
                return;
            sendMessage(data, immediate);
            Debug.LogDetail("Send " + ToString());
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException or OverflowException)
        {
            Debug.LogError("Command " + commandType + " could not be sent: " + e.Message);
        }
    }

    public static void WriteString(BinaryWriter binaryWriter, string? str) => MessageFilter.WriteSgsString(binaryWriter, str);

    public static string ReadString(BinaryReader binaryReader) => MessageFilter.ReadSgsString(binaryReader);

    protected static int ReadInt(BinaryReader r) => MessageFilter.ReadInt(r);

    protected static void WriteInt(BinaryWriter w, int value) => MessageFilter.WriteInt(w, value);

    /// <summary>A count of items of <paramref name="itemSize"/> bytes that must still fit in the message.</summary>
    protected static int ReadCount(BinaryReader r, int count, int itemSize)
    {
        if (count < 0 || (long)count * itemSize > r.BaseStream.Length - r.BaseStream.Position)
            throw new EndOfStreamException("a list is longer than its message");
        return count;
    }

    /// <summary>The receiver of processed commands, when one is registered.</summary>
    protected static IMultiplayer? Receiver => NetworkTools.Multiplayer;
}

/// <summary>A record that also has a body of its own to write.</summary>
public abstract class BaseIO : Base
{
    public override void WriteMemoryStream(MemoryStream memoryStream)
    {
        base.WriteMemoryStream(memoryStream);
        Write(Helper.SharedWriter);
    }

    public abstract void Write(BinaryWriter binaryWriter);
}
