namespace Tickroom.Game.Tests;

/// <summary>A game with a mark of its own, so that no other test's descriptors reach it.</summary>
internal sealed class JournalGame : GSCommandGame
{
    public string Mark { get; } = Guid.NewGuid().ToString();

    /// <summary>The hooks that ran, of the game and of its objects.</summary>
    public List<string> Journal { get; } = [];

    /// <summary>Registers a type of <see cref="Piece"/>; without a layer, it wants no updates.</summary>
    public JournalGame With(uint objType, uint min, uint max, uint? layer = null, bool silent = false)
    {
        RegisterGameObjectDesc(Mark, objType, new GSGameObjectDesc
        {
            creator = () => new Piece(silent ? null : Journal, layer),
            idRangeMin = min,
            idRangeMax = max,
        });
        return this;
    }

    public JournalGame Initialised()
    {
        Init(1);
        Journal.Clear();
        return this;
    }

    /// <summary>The journal since it was last taken.</summary>
    public string TakeJournal()
    {
        string text = string.Join(", ", Journal);
        Journal.Clear();
        return text;
    }

    protected override string _GetMark() => Mark;

    protected override void _onInitGame()
    {
        base._onInitGame();
        Journal.Add($"init game {isGameInit}");
    }

    protected override void _onStartGame() => Journal.Add($"start game {isGameStart}");

    protected override void _onStopGame() => Journal.Add($"stop game {isGameStart}");

    protected override void _beforeUpdateGameCmds() => Journal.Add("cmds {");

    protected override void _afterUpdateGameCmds() => Journal.Add("}");

    protected override void _beforeUpdateGameObjects() => Journal.Add("objects [");

    protected override void _afterUpdateGameObjects() => Journal.Add("]");
}
