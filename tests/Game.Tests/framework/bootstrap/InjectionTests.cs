/*
 * Checks how InjectionsInstaller.Inject writes a list of values into the fields of its targets by
 * reflection. Make puts an installer and a Holder on one detached object, with no engine host, and
 * each test passes that holder as the target. Fields that are not public are read back through the
 * properties of Holder and Middle.
 */
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Framework;

#pragma warning disable CS0649 // the fields are written by reflection

public sealed class InjectionTests
{
    interface IShape;
    class Shape : IShape { public string Name = ""; }
    sealed class Square : Shape;

    class Middle : GameSystem
    {
        // private to a base class: out of reach
        private Shape? hidden;
        protected Shape? shared;
        public Shape? Hidden => hidden;
        public Shape? Shared => shared;
    }

    sealed class Holder : Middle
    {
        private IShape? anyShape;
        public Square? square;
        public object? anything;
        public IShape? AnyShape => anyShape;
    }

    static (InjectionsInstaller installer, Holder holder) Make()
    {
        var go = GameObject.Detached("systems");
        return (go.AddComponent<InjectionsInstaller>(), go.AddComponent<Holder>());
    }

    [Fact]
    public void Fields_match_by_declared_type_and_a_later_matching_value_wins()
    {
        var (installer, holder) = Make();
        var square = new Square { Name = "square" };
        var shape = new Shape { Name = "shape" };
        var player = new PlayerData();
        var config = new GameConfig();
        var game = new GameData();

        // Order matters here: square fits anyShape, shared and anything first, then shape
        // overwrites it in all three. The field square keeps its value because a plain Shape is
        // not a Square.
        installer.Inject([holder], [config, player, game, square, shape]);

        Assert.Same(square, holder.square);
        Assert.Same(shape, holder.AnyShape);
        Assert.Same(shape, holder.Shared);
        Assert.Same(shape, holder.anything);
        Assert.Null(holder.Hidden);
        Assert.Same(player, holder.player);
        Assert.Same(config, holder.config);
        Assert.Same(game, holder.game);
    }

    [Fact]
    public void Additional_injections_come_after_the_built_in_records_and_are_skipped_when_there_are_none()
    {
        var (installer, holder) = Make();
        var tuned = new GameConfig { movementSpeed = 3f };
        installer.additionalInjections = [tuned];

        // With an empty list nothing is injected, not even tuned.
        installer.Inject([holder], []);
        Assert.Null(holder.config);

        // The plain GameConfig is written first, then tuned replaces it.
        installer.Inject([holder], [new GameConfig(), new PlayerData()]);
        Assert.Same(tuned, holder.config);
        Assert.NotNull(holder.player);
    }

    [Fact]
    public void An_empty_entry_stops_the_injection()
    {
        var (installer, holder) = Make();
        Assert.Throws<ArgumentException>(() => installer.Inject([holder], [new PlayerData(), null]));
        // The list passed in must hold a value here, since the additional entries are not looked
        // at when it is empty.
        installer.additionalInjections = [null!];
        Assert.Throws<ArgumentException>(() => installer.Inject([holder], [new PlayerData()]));
    }
}
