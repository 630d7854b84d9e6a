using System.Globalization;

namespace Tessera.Tools;

/// <summary>A command's arguments: positional words and "--name value" or "--flag" options.</summary>
public sealed class ArgList
{
    private readonly Dictionary<string, string?> options = new(StringComparer.Ordinal);
    private readonly HashSet<string> used = new(StringComparer.Ordinal);

    public List<string> Positional { get; } = new();

    /// <summary>Splits the words; an option takes the next word as its value unless that is an option too.</summary>
    public static ArgList Parse(IReadOnlyList<string> words)
    {
        var list = new ArgList();
        for (int i = 0; i < words.Count; i++)
        {
            string w = words[i];
            if (!w.StartsWith("--", StringComparison.Ordinal) || w.Length == 2)
            {
                list.Positional.Add(w);
                continue;
            }
            string name = w[2..];
            string? value = null;
            int eq = name.IndexOf('=');
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            else if (i + 1 < words.Count && !words[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = words[++i];
            }
            list.options[name] = value;
        }
        return list;
    }

    public bool Has(string name)
    {
        used.Add(name);
        return options.ContainsKey(name);
    }

    /// <summary>A flag; a value given with it ("--x true") is read as a boolean.</summary>
    public bool Flag(string name)
    {
        if (!Has(name)) return false;
        string? value = options[name];
        if (value is null) return true;
        if (bool.TryParse(value, out bool b)) return b;
        throw new UsageException("--" + name + " is a switch; \"" + value + "\" is not true or false");
    }

    public string String(string name, string fallback)
    {
        if (!Has(name)) return fallback;
        return options[name] ?? throw new UsageException("--" + name + " needs a value");
    }

    public int Int(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!Has(name)) return fallback;
        string? text = options[name];
        if (text is null || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            throw new UsageException("--" + name + " needs a whole number, got \"" + text + "\"");
        if (value < min || value > max)
            throw new UsageException("--" + name + " must lie in " + min + ".." + max + ", got " + value);
        return value;
    }

    /// <summary>Fails on options the command did not ask about, so that a misspelt option is not ignored.</summary>
    public void RejectUnknown()
    {
        foreach (string name in options.Keys)
            if (!used.Contains(name))
                throw new UsageException("unknown option --" + name);
    }

    public string RequirePositional(int index, string what)
    {
        if (index >= Positional.Count)
            throw new UsageException("missing " + what);
        return Positional[index];
    }
}

/// <summary>A command line the tool cannot run; the message is shown with the command's usage.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
