/*
 * Ranks the discs of the client's game and slides a row for each to its place. Show runs every
 * frame, but only at a ranking, once a second or when a disc comes or goes, does it hand the rows
 * new texts and targets through Rank. Between rankings, Row.Show just eases position and bar
 * towards those targets. DiscViews owns the rows, making and destroying them as it follows the
 * client.
 */
using Tickroom.Engine;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Client;

/// <summary>
/// The players by score, filling a node. Rows slide past each other as the lead changes. Scores, places and order are
/// taken together, so that no row ever shows a score that disagrees with its place.
/// </summary>
internal sealed class Scoreboard(Node node)
{
    // Close scores change their order in almost every frame, which nobody could read.
    private const float RankingSeconds = 1;

    private readonly DiscViews<Row> _rows = new((disc, name, isOwn) => new Row(node, disc, name, isOwn));
    private float _sinceRanking;

    public void Show(ZoneClient client, float delta)
    {
        Arena arena = client.Game!.Arena;
        // Follow has to run first, since it makes the rows that the loops below look up. When it
        // reports a change, the ranking is done at once, so a new row is not left blank until the
        // second is up.
        if (_rows.Follow(client) || (_sinceRanking += delta) >= RankingSeconds)
        {
            _sinceRanking = 0;
            // The appended 1 keeps the best score from being 0, which Rank divides by.
            int best = arena.Discs.Select(disc => disc.State.Score).Append(1).Max();
            // False sorts before true, so among discs that share a place the player's own comes
            // first.
            IEnumerable<Disc> ranked = arena.Discs.OrderBy(arena.PlaceOf).ThenBy(disc => disc != client.OwnDisc);
            foreach ((int index, Disc disc) in ranked.Index())
            {
                _rows[disc].Rank(index, arena.PlaceOf(disc), disc.State.Score, best);
            }
        }

        foreach (Disc disc in arena.Discs)
        {
            _rows[disc].Show(delta);
        }
    }

    private sealed class Row : IDiscView
    {
        private const float Gap = 12;
        private const float TextLeft = 136;
        private const float TextRight = 22;

        private readonly Node _node;
        private readonly Label _place;
        private readonly Label _score;
        private readonly Node _bar;
        /// <summary>
        /// The targets that Rank sets and Show eases towards.
        /// </summary>
        private float _wantedY;
        private float _wantedBar;

        public Row(Node board, Disc disc, string name, bool isOwn)
        {
            _node = board.AddChild(name).Anchored(0.5f, 0);
            // The board is shared out for a full match, so rows keep their height when fewer play.
            // Rank adds the gap back to get the step from row to row.
            _node.Sized(board.Size.X, (board.Size.Y / ZoneRules.MaxPlayers) - Gap);
            Panel plate = _node.Add(new Panel(isOwn ? Rgba.Hex(0x4A38B8) : Rgba.Hex(0x141038), 26));
            plate.Material.Outline(Rgba.White, isOwn ? 4 : 0);
            _place = _node.AddChild("Place").Anchored(0, 0.5f).At(34, 0).AddText("", 36, Theme.Mist);
            _node.AddChild("Disc").Anchored(0, 0.5f).At(62, 0).WithDisc(disc.Seat, 58);

            Node line = _node.AddChild("Line").Stretch(TextLeft, 0, TextRight, 24);
            Node nameArea = line.AddChild("Name").Stretch(right: 80);
            // With wrapping off, a long name is cut here, short of the score.
            nameArea.Add<ClipArea>();
            nameArea.AddChild("Text").Stretch().AddText(name, 38, Rgba.White, Align.Start).Wrap = false;
            _score = line.AddChild("Score").Stretch().AddText("", 42, Rgba.White, Align.End);
            _bar = _node.AddChild("Bar").Anchored(0, 1).At(TextLeft, -18).Sized(0, 10);
            _bar.Add(new Panel(Theme.Seats[disc.Seat], Panel.Round));
        }

        /// <param name="best">The best score, at least 1.</param>
        public void Rank(int index, int place, int score, int best)
        {
            // The place is empty only until the first ranking, so this must be read before the
            // text is set below. A new row then starts in its place instead of sliding there from
            // the top.
            bool isNew = _place.Text == "";
            _wantedY = index * (_node.Size.Y + Gap);
            _node.At(0, isNew ? _wantedY : _node.Position.Y);
            // A row 410 wide leaves 252 for the bar, so half the best score gives 126. The bar is
            // never narrower than it is high, so a score of 0 still shows as a dot.
            _wantedBar = Math.Max((_node.Size.X - TextLeft - TextRight) * score / best, _bar.Size.Y);
            _place.Text = $"{place}";
            _score.Text = $"{score}";
            // Everyone level with the best is gold, but while all scores are 0 the best counts as
            // 1 and nobody is.
            _place.Color = _score.Color = score == best ? Theme.Gold : Theme.Mist;
        }

        public void Show(float delta)
        {
            _node.At(0, float.Lerp(_node.Position.Y, _wantedY, Theme.Ease(delta, 0.06f)));
            _bar.Sized(float.Lerp(_bar.Size.X, _wantedBar, Theme.Ease(delta, 0.15f)), _bar.Size.Y);
        }

        public void Destroy() => _node.Destroy();
    }
}
