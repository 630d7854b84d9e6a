namespace Tessera;

/// <summary>The build's version constants.</summary>
public static class BuildVersion
{
    public const string VERSION = "1.4.7";
    public const int VERSIONCODE = 100407000;
}
