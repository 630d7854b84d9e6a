namespace Tessera.Server.Load;

/// <summary>The server under test refused what a run needs (its accounts, its links); the message says what, and
/// which of the server's settings limits it where one does.</summary>
internal sealed class RefusedException(string message, Exception? inner = null) : Exception(message, inner);
