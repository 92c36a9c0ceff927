using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Client;

/// <summary>What is drawn for one disc.</summary>
internal interface IDiscView
{
    void Destroy();
}

/// <summary>Keeps one view for each disc, as players come and go and as one game replaces another.</summary>
/// <param name="create">Takes the disc, the name to show for it, and whether it is the player's own.</param>
internal sealed class DiscViews<T>(Func<Disc, string, bool, T> create)
    where T : IDiscView
{
    private readonly Dictionary<Disc, T> _views = [];

    public T this[Disc disc] => _views[disc];

    /// <returns>Whether any view came or went.</returns>
    public bool Follow(ZoneClient client)
    {
        IReadOnlyList<Disc> discs = client.Game!.Arena.Discs;
        if (discs.Count == _views.Count && discs.All(_views.ContainsKey))
        {
            return false;
        }

        foreach (Disc gone in _views.Keys.Except(discs).ToArray())
        {
            _views[gone].Destroy();
            _views.Remove(gone);
        }

        // The player's own comes last, and so is drawn over the others.
        foreach (Disc disc in discs.Except(_views.Keys).OrderBy(disc => disc == client.OwnDisc))
        {
            bool isOwn = disc == client.OwnDisc;
            _views[disc] = create(disc, isOwn ? Texts.You : client.NameOf(disc.UserID), isOwn);
        }

        return true;
    }
}
