using Tickroom.Engine;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Client;

/// <summary>The players by score, filling a node. Rows slide past each other as the lead changes.</summary>
internal sealed class Scoreboard(Node node)
{
    private readonly DiscViews<Row> _rows = new((disc, name, isOwn) => new Row(node, disc, name, isOwn));

    public void Show(ZoneClient client, float delta)
    {
        _rows.Follow(client);
        Arena arena = client.Game!.Arena;
        Disc[] ranked = [.. arena.Discs.OrderBy(arena.PlaceOf).ThenBy(disc => disc != client.OwnDisc)];
        foreach ((int index, Disc disc) in ranked.Index())
        {
            _rows[disc].Show(index, arena.PlaceOf(disc), bestScore: ranked[0].State.Score, delta);
        }
    }

    private sealed class Row : IDiscView
    {
        private const float Gap = 12;
        private const float TextLeft = 136;
        private const float TextRight = 22;

        private readonly Disc _disc;
        private readonly Node _node;
        private readonly Label _place;
        private readonly Label _score;
        private readonly Node _bar;
        private bool _isPlaced;

        public Row(Node board, Disc disc, string name, bool isOwn)
        {
            _disc = disc;
            _node = board.AddChild(name).Anchored(0.5f, 0);
            _node.Sized(board.Size.X, (board.Size.Y / ZoneRules.MaxPlayers) - Gap);
            Panel plate = _node.Add(new Panel(isOwn ? Rgba.Hex(0x4A38B8) : Rgba.Hex(0x141038), 26));
            plate.Material.Outline(Rgba.White, isOwn ? 4 : 0);
            _place = _node.AddChild("Place").Anchored(0, 0.5f).At(34, 0).AddText("", 36, Theme.Mist);
            _node.AddChild("Disc").Anchored(0, 0.5f).At(62, 0).WithDisc(disc.Seat, 58);

            Node line = _node.AddChild("Line").Stretch(TextLeft, 0, TextRight, 24);
            Node nameArea = line.AddChild("Name").Stretch(right: 80);
            nameArea.Add<ClipArea>();
            nameArea.AddChild("Text").Stretch().AddText(name, 38, Rgba.White, Align.Start).Wrap = false;
            _score = line.AddChild("Score").Stretch().AddText("", 42, Rgba.White, Align.End);
            _bar = _node.AddChild("Bar").Anchored(0, 1).At(TextLeft, -18).Sized(0, 10);
            _bar.Add(new Panel(Theme.Seats[disc.Seat], Panel.Round));
        }

        public void Show(int index, int place, int bestScore, float delta)
        {
            float ease = Theme.Ease(delta, 0.08f);
            _node.At(0, float.Lerp(_node.Position.Y, index * (_node.Size.Y + Gap), _isPlaced ? ease : 1));
            _isPlaced = true;

            int score = _disc.State.Score;
            (_place.Text, _score.Text) = ($"{place}", $"{score}");
            _place.Color = _score.Color = place == 1 && score > 0 ? Theme.Gold : Theme.Mist;
            float length = (_node.Size.X - TextLeft - TextRight) * score / Math.Max(bestScore, 1);
            _bar.Sized(float.Lerp(_bar.Size.X, Math.Max(length, _bar.Size.Y), ease), _bar.Size.Y);
        }

        public void Destroy() => _node.Destroy();
    }
}
