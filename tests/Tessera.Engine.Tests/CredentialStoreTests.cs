using System.Text;

namespace Tessera.Engine.Tests;

[Collection(ProcessWide.Name)] // one test changes the environment (PATH, the session bus)
public class CredentialStoreTests
{
    /// <summary>
    /// Mode 0600; a folder needs the execute bit on top, or its owner could not enter it.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Made-up values that must never show up in a log line.
    private const string Password = "pw-correct-horse-7731";
    /// <summary>
    /// Letters outside ASCII, quotes and a backslash put both the JSON escaping and the text
    /// encoding to the test.
    /// </summary>
    private const string Token = "tok-\u00e9\u4e2d \"quoted\" \\ end";

    /// <summary>
    /// Fragments are looked for besides the whole password, because a message may quote only part
    /// of it: one damaged file below holds just "correct-horse".
    /// </summary>
    private static void AssertNoValueIn(MemoryLogSink log)
    {
        foreach (var (_, message) in log.Lines)
        {
            Assert.DoesNotContain(Password, message);
            Assert.DoesNotContain("correct-horse", message);
            Assert.DoesNotContain("tok-", message);
        }
    }

    [Fact]
    public void ValuesRoundTripThroughTheFileAndANewStoreReadsThem()
    {
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        var folder = System.IO.Path.Combine(dir.Path, "user");
        var store = new FileCredentialStore(folder);
        // Neither the folder nor the file exists yet, and reading then gives null instead of
        // failing.
        Assert.Null(store.Get("password"));
        Assert.True(store.Set("password", "first"));
        // A second Set under the same key replaces the first value, as the new store below
        // confirms.
        Assert.True(store.Set("password", Password));
        Assert.True(store.Set("token", Token));
        Assert.True(store.Set("gone", "x"));
        Assert.True(store.Delete("gone"));
        // Deleting a key that is not there counts as success.
        Assert.True(store.Delete("never there"));

        // A second store shares no memory with the first, so what it returns must have come from
        // the disk.
        var again = new FileCredentialStore(folder);
        Assert.Equal(Password, again.Get("password"));
        Assert.Equal(Token, again.Get("token"));
        Assert.Null(again.Get("gone"));
        AssertNoValueIn(host.Log);
    }

    [Fact]
    public void TheFileAndItsFolderAreTheOwnersAloneAndNoTemporaryFileStays()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        new HeadlessHost();
        var folder = System.IO.Path.Combine(dir.Path, "user");
        var store = new FileCredentialStore(folder);
        // Repeated saves cover replacing the file as well as creating it, since a replacement
        // could bring back wider rights or leave a temporary file behind.
        for (int i = 0; i < 3; i++) Assert.True(store.Set("password", Password + i));
        var file = System.IO.Path.Combine(folder, FileCredentialStore.FileName);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(file));
        Assert.Equal(OwnerOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(new[] { FileCredentialStore.FileName }, Directory.GetFiles(folder).Select(System.IO.Path.GetFileName));
    }

    [Fact]
    public void AFileOthersCouldReadIsNarrowedToTheOwner()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        var file = dir.File(FileCredentialStore.FileName);
        File.WriteAllText(file, "{\"password\":\"" + Password + "\"}");
        // Mode 0644, set before the store is made; by the time Get has returned, the file must be
        // back at 0600.
        File.SetUnixFileMode(file, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var store = new FileCredentialStore(dir.Path);
        Assert.Equal(Password, store.Get("password"));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(file));
        Assert.True(host.Log.Contains(LogLevel.Warning, "readable by others"));
        AssertNoValueIn(host.Log);
    }

    /// <summary>
    /// No content here gives a readable string for "password". All but the empty one carry a piece
    /// of the secret, which a parser's error text could repeat; the second is an unquoted word,
    /// which JSON does not allow.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "cut short inside a value", "{\"password\":\"" + Password },
        { "a value that is no string", "{\"password\": " + "correct-horse" + "}" },
        { "not JSON at all", "password=" + Password },
        { "an array", "[\"" + Password + "\"]" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsSetAsideWithALogLineThatHoldsNoValue(string what, string content)
    {
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        var file = dir.File(FileCredentialStore.FileName);
        File.WriteAllText(file, content);

        var store = new FileCredentialStore(dir.Path);
        Assert.Null(store.Get("password"));
        // The damaged text is kept unchanged under the .bad name, so setting it aside loses
        // nothing.
        Assert.Equal(content, File.ReadAllText(file + ".bad"));
        Assert.True(host.Log.Contains(LogLevel.Error, "damaged"), what + ": the damage is logged");
        AssertNoValueIn(host.Log);

        // The store must be usable again after the damage, and a new save must leave the .bad copy
        // alone.
        Assert.True(store.Set("password", Password));
        Assert.Equal(Password, new FileCredentialStore(dir.Path).Get("password"));
        Assert.Equal(content, File.ReadAllText(file + ".bad"));
    }

    [Fact]
    public void EachDamagedCopyIsKeptUnderItsOwnName()
    {
        using var dir = new TempFolder();
        _ = new HeadlessHost();
        var file = dir.File(FileCredentialStore.FileName);
        File.WriteAllText(file, "first damage");
        Assert.Null(new FileCredentialStore(dir.Path).Get("password"));
        File.WriteAllText(file, "second damage");
        Assert.Null(new FileCredentialStore(dir.Path).Get("password"));

        Assert.Equal("first damage", File.ReadAllText(file + ".bad"));
        Assert.Equal("second damage", File.ReadAllText(dir.File(FileCredentialStore.FileName + ".1.bad")));
    }

    [Fact]
    public void AFailedSaveReportsFalseKeepsTheOldValueAndLogsNoValue()
    {
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        // The user data folder's path is taken by a plain file, so nothing can be written there.
        var blocked = dir.File("blocked");
        File.WriteAllText(blocked, "");
        var store = new FileCredentialStore(blocked);
        Assert.False(store.Set("password", Password));
        // The value that could not be saved must not linger in memory either: there was none
        // before, so Get gives null.
        Assert.Null(store.Get("password"));
        Assert.True(host.Log.Contains(LogLevel.Error, "could not save"));
        AssertNoValueIn(host.Log);
    }

    /// <summary>
    /// A stand-in for the desktop's secret-tool: it records its arguments, keeps each secret in a file named by its
    /// attributes, and fails (with a message on standard error) for the key "broken".
    /// </summary>
    private static string FakeSecretTool(TempFolder dir)
    {
        var script = dir.File("secret-tool");
        // The script writes each argument on its own line of args.log. For store it drops one more
        // argument, so that the remaining attributes match those of lookup and clear and lead to
        // the same file; other characters than letters and digits become underscores. A lookup
        // that finds nothing exits 1 silently, unlike "broken", which exits 2 with a message.
        // Carriage returns are removed because one after "#!/bin/sh" would keep the script from
        // starting.
        File.WriteAllText(script, """
            #!/bin/sh
            here="$(dirname "$0")"
            mkdir -p "$here/vault"
            for a in "$@"; do printf '%s\n' "$a" >> "$here/args.log"; done
            cmd="$1"; shift
            [ "$cmd" = store ] && shift
            case "$*" in *broken*) echo "secret-tool: the keyring is locked" >&2; exit 2 ;; esac
            f="$here/vault/$(printf '%s' "$*" | tr -c 'A-Za-z0-9' _)"
            case "$cmd" in
              store) cat > "$f" ;;
              lookup) [ -f "$f" ] || exit 1; cat "$f" ;;
              clear) rm -f "$f" ;;
            esac
            """.Replace("\r", ""));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    [Fact]
    public void TheSecretServiceStoreSendsValuesOnStandardInputOnly()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        var store = new SecretToolCredentialStore(FakeSecretTool(dir), "com.example.test");
        // The line break and the shell characters would be cut or changed if the value were read
        // by line or passed through a shell.
        const string multiLine = Password + "\nsecond line; $(not a command) 'x'";

        Assert.Null(store.Get("password"));
        Assert.True(store.Set("password", multiLine));
        Assert.True(store.Set("token", Token));
        Assert.Equal(multiLine, store.Get("password"));
        Assert.Equal(Token, store.Get("token"));
        Assert.True(store.Delete("password"));
        Assert.Null(store.Get("password"));
        // Deleting one key must leave the other in place.
        Assert.Equal(Token, store.Get("token"));

        var args = File.ReadAllLines(dir.File("args.log"));
        // These two checks prove that the arguments were recorded, so that the search for secrets
        // below does not pass on an empty log.
        Assert.Contains("store", args);
        Assert.Contains("com.example.test", args);
        Assert.DoesNotContain(args, a => a.Contains("correct-horse") || a.Contains("tok-"));
        // The lookups of absent keys above are ordinary answers and must not be logged as
        // failures.
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void ASecretServiceFailureIsLoggedWithoutTheValue()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        var store = new SecretToolCredentialStore(FakeSecretTool(dir), "com.example.test");
        // The tool exits 2 for this key: Set and Delete answer false, Get answers null, and the
        // tool's own error text reaches the log.
        Assert.False(store.Set("broken", Password));
        Assert.Null(store.Get("broken"));
        Assert.False(store.Delete("broken"));
        Assert.True(host.Log.Contains(LogLevel.Error, "keyring is locked"));
        AssertNoValueIn(host.Log);

        // A tool that cannot be started must give the same answers as one that fails, not throw.
        var missing = new SecretToolCredentialStore(dir.File("no-such-tool"), "com.example.test");
        Assert.False(missing.Set("password", Password));
        Assert.Null(missing.Get("password"));
        AssertNoValueIn(host.Log);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheDefaultStoreIsTheSecretServiceWhenItAnswersElseTheFile(bool sessionBus, bool expectSecretService)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        // The temporary folder serves as user data folder, so the file store picked in the second
        // case has its file there.
        new HeadlessHost(userDataFolder: dir.Path);
        FakeSecretTool(dir);
        // Variables that are not set are saved as null, and setting null later removes them again.
        var saved = new[] { "PATH", "DBUS_SESSION_BUS_ADDRESS", "XDG_RUNTIME_DIR" }
            .ToDictionary(n => n, Environment.GetEnvironmentVariable);
        try
        {
            // The script's folder goes first, so that it is found before any real secret-tool on
            // the machine.
            Environment.SetEnvironmentVariable("PATH", dir.Path + System.IO.Path.PathSeparator + saved["PATH"]);
            // The address only has to be present: the script never contacts a bus, so its path
            // need not exist.
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", sessionBus ? "unix:path=/nonexistent/bus" : null);
            // Cleared so that the session of the machine running the test cannot sway the choice.
            Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", null);
            var store = Credentials.CreateDefault();
            if (expectSecretService)
            {
                Assert.IsType<SecretToolCredentialStore>(store);
            }
            else
            {
                var file = Assert.IsType<FileCredentialStore>(store);
                Assert.Equal(dir.File(FileCredentialStore.FileName), file.FilePath);
            }
        }
        finally
        {
            // The environment belongs to the whole process, so it is put back even when an
            // assertion fails, or later tests would see the changed values.
            foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
        }
    }

    [Fact]
    public void TheFacadeUsesTheStoreItIsGivenAndHeadlessRunsNeverTouchTheUsers()
    {
        new HeadlessHost();
        // A new headless host starts with a store in memory, so a test that sets no store leaves
        // the user's own credentials alone.
        Assert.IsType<MemoryCredentialStore>(Credentials.Store);
        using var dir = new TempFolder();
        Credentials.Store = new FileCredentialStore(dir.Path);
        Assert.True(Credentials.Set("password", Password));
        Assert.Equal(Password, Credentials.Get("password"));
        Assert.True(Credentials.Delete("password"));
        // Read through a separate store, which shows that the facade's Delete reached the file.
        Assert.Null(new FileCredentialStore(dir.Path).Get("password"));
    }
}
