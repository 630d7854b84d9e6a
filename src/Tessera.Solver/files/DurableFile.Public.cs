namespace Tessera;

/// <summary>Public here: the content code, the tools and the server write their files through this one.</summary>
public static partial class DurableFile;
