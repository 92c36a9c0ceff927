/*
 * Exercises a game's object registry from descriptor registration through ID allocation, starting,
 * updating and destruction. Each test registers types under the mark of its own JournalGame, calls
 * Init to make them usable, and then compares IDs, the journal and the captured log with exact
 * expected values. The log is compared as a whole, so an additional error line fails a test just
 * as a missing one does. The last test is a property check that replays random insertions and
 * removals under two ID scales.
 */
using CsCheck;

namespace Tickroom.Game.Tests;

public sealed class GSGameTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly JournalGame _game = new();

    public void Dispose() => _log.Dispose();

    [Theory]
    [InlineData(1, 300, 400, "1 already exist")]
    [InlineData(2, 150, 300, "2 id range 150 - 300 overlap with 1 100 - 200")]
    [InlineData(2, 200, 300, "2 id range 200 - 300 overlap with 1 100 - 200")]
    [InlineData(2, 0, 100, "2 id range 0 - 100 overlap with 1 100 - 200")]
    [InlineData(2, 0, uint.MaxValue, "2 id range 0 - 4294967295 overlap with 1 100 - 200")]
    [InlineData(2, 201, 300, null)]
    public void Types_of_one_mark_share_no_number_and_no_ID(uint objType, uint min, uint max, string? objection)
    {
        // Registers the second type under a different mark first. No line is expected for it,
        // which shows that ranges are compared within one mark only.
        new JournalGame().With(objType, min, max);

        _game.With(1, 100, 200).With(objType, min, max).Init(1);

        string line = $"GSGame register gameobject desc {_game.Mark} {objection}";
        Assert.Equal(objection is null ? [] : [line], _log.Errors);
        // Counting begins one above the minimum, so range 100 - 200 gives 101 first and 201 - 300
        // gives 202. A refused type allocates 0, and the type registered before it keeps its
        // range.
        Assert.Equal((101u, objection is null ? 202u : 0u), (_game.AllocObjID(1), _game.AllocObjID(2)));
    }

    [Fact]
    public void IDs_count_up_then_come_from_removed_objects_then_wrap()
    {
        _game.With(1, 0, 5).Init(1);
        GSGameObject[] first = [.. Enumerable.Range(0, 4).Select(_ => _game.CreateGameObject(1)!)];
        // The order of removal matters: ID 4 goes before ID 2, and they are handed out again in
        // that order.
        first[3].OnFree();
        first[1].OnDelete();

        Assert.Equal([1u, 2, 3, 4], first.Select(obj => obj.objID));
        // The unused 5 comes before the recycled 4 and 2. Only then does the counter wrap to the
        // minimum, 0, which the first round had skipped.
        Assert.Equal([5u, 4, 2, 0], Enumerable.Range(0, 4).Select(_ => _game.CreateGameObject(1)!.objID));
        // After 0 the counter reaches 1, which is still live. The existing object is returned and
        // the clash is logged, instead of the ID being skipped.
        Assert.Same(first[0], _game.CreateGameObject(1));
        Assert.Equal(["GSGame CreateGameObject objID 1 already exist"], _log.Errors);
    }

    [Fact]
    public void A_chosen_ID_leaves_the_allocator_alone_until_its_object_is_removed()
    {
        _game.With(1, 10, 11).Init(1);

        GSGameObject chosen = _game.CreateGameObjectByID(1, 77)!;
        Assert.Same(chosen, _game.CreateGameObjectByID(1, 77));
        chosen.OnDelete();

        // The chosen 77 lies outside 10 - 11 and did not move the counter, so 11 comes first. Once
        // its object is deleted, 77 is recycled like an allocated ID.
        Assert.Equal((11u, 77u), (_game.AllocObjID(1), _game.AllocObjID(1)));
        Assert.Equal(["GSGame CreateGameObjectByID objID 77 already exist"], _log.Errors);
    }

    [Fact]
    public void A_failed_creation_is_logged_and_enters_nothing()
    {
        _game.With(1, 0, 5, layer: 3);
        GSGame.RegisterGameObjectDesc(_game.Mark, 2, new GSGame.GSGameObjectDesc { idRangeMin = 6, idRangeMax = 9 });

        // Before Init the descriptors are not loaded, so even a valid type fails here.
        Assert.Null(_game.CreateGameObjectByID(1, 1));
        _game.Init(1);
        Assert.Null(_game.CreateGameObject(2));
        Assert.Null(_game.CreateGameObject(1));

        // The object for ID 1 was made and then refused because of its layer, so the lookup shows
        // that it was not left behind.
        Assert.Null(_game.GetGameObject(1));
        Assert.Equal(
            [
                $"GSGame register gameobject desc {_game.Mark} 2 creator is null",
                "GSGame _CreateGameObject _GODescs is null",
                "GSGame _CreateGameObject desc 2 not exist",
                "GSGame CreateGameObject creater 2 failed",
                "GSGame _OnGameObjectCreated objID 1 updateLayer 3 is too large",
            ],
            _log.Errors);
    }

    [Fact]
    public void Objects_follow_the_games_life()
    {
        _game.With(1, 0, 5, layer: 0).Init(7);
        _game.CreateGameObject(1);
        _game.StartGame();
        _game.CreateGameObject(1);
        _game.StopGame();
        _game.CreateGameObject(1);
        _game.Destroy();

        // Object 1 waits for StartGame, object 2 starts on creation because the game is running,
        // and object 3, made after the stop, is only deleted. The False values show that the init
        // and start hooks run before their flags are set, and the stop hook after its flag is
        // cleared.
        Assert.Equal(
            "init game False, start 1, start game False, start 2, stop 1, stop 2, stop game False, " +
            "delete 1, delete 2, delete 3",
            _game.TakeJournal());
        Assert.Equal(["GSGame Init gameID:7", "GSCommandGame _onInitGame gameID:7"], _log.Logs);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_destroyed_game_starts_afresh()
    {
        _game.With(1, 0, 1, layer: 2).Init(1);
        _game.CreateGameObject(1);
        _game.StartGame();
        _game.Update(0);

        _game.Destroy();
        Assert.False(_game.isGameInit || _game.isGameStart);
        _game.Init(2);

        // The flag isGameDestroy stays true through the second Init, so it cannot tell whether the
        // game is live now.
        Assert.Equal((2u, 0u, true, true), (_game.gameID, _game.currentFrame, _game.isGameInit, _game.isGameDestroy));
        Assert.Equal((1u, 0u), (_game.CreateGameObject(1)!.objID, _game.AllocObjID(1)));
    }

    [Fact]
    public void Without_descriptors_a_game_neither_starts_nor_stops()
    {
        // No type was registered under this mark, so Init fails and leaves gameID at 0, and the
        // later calls are refused without running a hook.
        _game.Init(7);
        _game.StartGame();
        _game.StopGame();

        Assert.Equal((0u, ""), (_game.gameID, _game.TakeJournal()));
        Assert.Equal(
            [
                $"GSGame Init _GetMark {_game.Mark} not exist",
                "GSGame StartGame failed, game not init",
                "GSGame StopGame failed, game not start",
            ],
            _log.Errors);
    }

    [Fact]
    public void The_order_of_visits_depends_on_the_insertions_and_removals_alone() =>
        Gen.UInt[1, 40].Array[0, 150].ForAll(toggles => Assert.Equal(Visits(toggles, 1), Visits(toggles, 7919)));

    // Two runs differ in their IDs and in their objects' hash codes.
    private static IEnumerable<uint> Visits(uint[] toggles, uint idStep)
    {
        JournalGame game = new JournalGame().With(1, 0, 0, layer: 1).Initialised();
        foreach (uint objID in toggles.Select(toggle => toggle * idStep))
        {
            if (game.GetGameObject(objID) is { } live)
            {
                live.OnFree();
            }
            else
            {
                game.CreateGameObjectByID(1, objID);
            }
        }

        game.StartGame();
        game.Update(0);
        game.Destroy();
        // Keeps the lines that end in an object's ID, such as "update 5", and drops the game's
        // own, such as "objects [" or "start game False". The comparison thus covers starts,
        // updates and deletions.
        return game.Journal
            .Where(line => char.IsDigit(line[^1]))
            .Select(line => uint.Parse(line.Split(' ')[1]) / idStep);
    }
}
