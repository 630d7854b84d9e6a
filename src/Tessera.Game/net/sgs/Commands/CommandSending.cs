using Tessera.Engine;

namespace uniNetwork.Commands;

/// <summary>Sending a command record from the game, with the log lines the game keeps of it.</summary>
public static class CommandSending
{
    /// <summary>Writes the record as the client sends it and hands the bytes to <paramref name="sendMessage"/>; a
    /// record that cannot be written is logged, not sent.</summary>
    public static void Commit(this Base record, Base.SendMessage sendMessage, bool immediate)
    {
        try
        {
            sendMessage(record.Request(), immediate);
            Debug.LogDetail("Send " + record);
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException or OverflowException)
        {
            Debug.LogError("Command " + record.commandType + " could not be sent: " + e.Message);
        }
    }
}
