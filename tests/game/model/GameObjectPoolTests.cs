/*
 * Covers the pool tied to a game, which takes objects out of the game when freed and enters them
 * again under another ID, and the plain pool, which has no game. The fixture's pool has room for
 * two freed objects of type 1, and objects beyond that are deleted. Recorders bound as
 * presentation objects show whether an object was freed or deleted.
 */
namespace Tickroom.Game.Tests;

public sealed class GameObjectPoolTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly JournalGame _game;
    private readonly GSGameObjectPool<Piece> _pool;

    public GameObjectPoolTests()
    {
        _game = new JournalGame().With(1, 0, 4, layer: 0).Initialised();
        _pool = new GSGameObjectPool<Piece>(2, _game, 1);
    }

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Freed_objects_keep_their_presentation_and_the_rest_are_deleted()
    {
        Piece[] pieces = [NewShown(), NewShown(), NewShown()];
        // Taken before freeing, because deletion clears grObj and the third recorder would be out
        // of reach.
        Recorder[] shown = [.. pieces.Select(piece => (Recorder)piece.grObj!)];

        Array.ForEach(pieces, _pool.freeObject);

        Assert.Equal(["free", "free", "delete"], shown.Select(recorder => recorder.Calls));
        Assert.Equal([shown[0], shown[1], null], pieces.Select(piece => piece.grObj));
        Assert.Equal([false, false, true], pieces.Select(piece => piece.isDestroyed));
        // Kept and deleted pieces alike count as freed and have left the game.
        Assert.All(pieces, piece => Assert.True(piece is { isFreed: true, game: null }));
        Assert.All(pieces, piece => Assert.Null(_game.GetGameObject(piece.objID)));
    }

    [Fact]
    public void The_oldest_freed_object_comes_back_under_a_new_ID()
    {
        Piece[] pieces = [NewShown(), NewShown()];
        Array.ForEach(pieces, _pool.freeObject);
        _game.StartGame();

        // Equality of the two sequences proves first in, first out. The first piece gets ID 3, not
        // its old 1, since unused IDs go before recycled ones.
        Assert.Equal(pieces, [_pool.newObject()!, _pool.newObjectByID(99)!]);
        _game.Update(0);

        Assert.All(pieces, piece => Assert.True(piece is { isFreed: false, game: not null, grObj: not null }));
        // Entry 0 is the game's own start hook; the pieces start on re-entry because the game is
        // already running.
        Assert.Equal(["start 3", "start 99"], _game.Journal[1..3]);
        Assert.Equal(["update 3", "update 99"], _game.Journal.Where(line => line.StartsWith("update")).Order());
    }

    [Fact]
    public void A_freed_object_never_takes_the_place_of_a_live_one()
    {
        Piece freed = _pool.newObject()!;
        GSGameObject live = _game.CreateGameObjectByID(1, 2)!;
        _pool.freeObject(freed);

        // The freed piece had ID 1, so the next number is 2, which the live object holds. The pool
        // returns null and keeps its piece.
        Assert.Null(_pool.newObject());
        Assert.Null(_pool.newObjectByID(2));

        Assert.Equal(
            ["GSGame CreateGameObject objID 2 already exist", "GSGame CreateGameObjectByID objID 2 already exist"],
            _log.Errors);
        Assert.Same(live, _game.GetGameObject(2));
        Assert.True(freed.isFreed);
        // The refused attempt used up ID 2, so this one draws 3 and succeeds with the piece that
        // stayed in the pool.
        Assert.Same(freed, _pool.newObject());

        // With nothing left to reuse, the pool answers as the game does.
        Assert.Same(live, _pool.newObjectByID(2));
    }

    [Fact]
    public void Ending_an_object_twice_throws_and_changes_nothing()
    {
        Piece piece = NewShown();
        _pool.freeObject(piece);

        Assert.Throws<InvalidOperationException>(() => _pool.freeObject(piece));
        Assert.Throws<InvalidOperationException>(piece.OnDelete);

        Assert.Equal(("free", false), (((Recorder)piece.grObj!).Calls, piece.isDestroyed));
        Assert.Same(piece, _pool.newObject());
        // Had the second freeObject stored the piece again, it would be handed out twice.
        Assert.NotSame(piece, _pool.newObject());
    }

    [Fact]
    public void The_plain_pool_keeps_what_fits_and_makes_the_rest()
    {
        var pool = new GameObjectPool<Recorder>(1);
        (Recorder kept, Recorder surplus) = (pool.newObject(), pool.newObject());

        // Capacity is 1, so the first object freed fills the pool and the second is deleted.
        pool.freeObject(kept);
        pool.freeObject(surplus);

        Assert.Equal(("free", "delete"), (kept.Calls, surplus.Calls));
        Assert.Same(kept, pool.newObject());
        Assert.Equal("", pool.newObject().Calls);
    }

    private Piece NewShown()
    {
        Piece piece = _pool.newObject()!;
        piece.BindGrObject(new Recorder());
        return piece;
    }

    private sealed class Recorder : Destroyable, IGrObject
    {
        /// <summary>
        /// Calls are appended without a separator, so a second release would show as "freefree".
        /// </summary>
        public string Calls { get; private set; } = "";

        public override void OnFree() => Calls += "free";

        public override void OnDelete() => Calls += "delete";
    }
}
