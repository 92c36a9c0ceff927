namespace Tickroom.Game.Tests;

/// <summary>A game object that writes what happens to it into a journal.</summary>
internal sealed class Piece(List<string>? journal, uint? layer) : GSGameObject
{
    public override bool needUpdate => layer is not null;

    public override uint updateLayer => layer ?? base.updateLayer;

    public override void OnStart() => journal?.Add($"start {objID}");

    public override void OnStop() => journal?.Add($"stop {objID}");

    public override void OnUpdate() => journal?.Add($"update {objID}");

    public override void OnDelete()
    {
        base.OnDelete();
        journal?.Add($"delete {objID}");
    }
}
