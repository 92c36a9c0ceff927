namespace Tickroom.Sample.Backend;

/// <summary>The "--name number" pairs after a command's word.</summary>
public sealed class CommandOptions
{
    private readonly Dictionary<string, string> _values = [];

    /// <exception cref="ArgumentException">An option is unknown, or has no value.</exception>
    public CommandOptions(string[] arguments, params string[] known)
    {
        foreach (string[] pair in arguments.Chunk(2))
        {
            _values[pair[0]] = !known.Contains(pair[0])
                ? throw new ArgumentException($"{pair[0]} is not one of {string.Join(", ", known)}")
                : pair.Length == 2 ? pair[1]
                : throw new ArgumentException($"{pair[0]} needs a number after it");
        }
    }

    /// <exception cref="ArgumentException">The option is given, but is not a number of that range.</exception>
    public int Number(string name, int otherwise, int min, int max) =>
        !_values.TryGetValue(name, out string? text) ? otherwise
        : int.TryParse(text, out int number) && number >= min && number <= max ? number
        : throw new ArgumentException($"{name} takes a number from {min} to {max}");
}
