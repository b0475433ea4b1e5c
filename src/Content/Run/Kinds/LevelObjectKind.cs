using System.Globalization;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// One kind of level object, and everything the game and its tools know about it: its name, the check of its
/// fields, the ground it covers and the bricks it costs, how it is built into a level, how the map draws it, how
/// the level tool writes it and what the demo player does about it. The kinds a level may hold are listed in
/// <see cref="LevelObjectKinds"/>; a new kind is one class and one entry there.
/// </summary>
public abstract class LevelObjectKind
{
    /// <summary>The "kind" of the object in a level file.</summary>
    public abstract string Name { get; }

    /// <summary>
    /// Reports what is wrong with the fields this kind reads, as (field, what) through <paramref name="bad"/>;
    /// <paramref name="at"/> is the object's place ("objects[3]"). z, x and finite numbers are checked before.
    /// </summary>
    public virtual void Check(LevelObject o, string at, Action<string, string> bad) { }

    /// <summary>The ground it stands on in the figure's way (x across the road, z along it), or null for no hazard.</summary>
    public virtual (float x0, float x1, float z0, float z1)? Footprint(LevelObject o) => null;

    /// <summary>Bricks it adds to the level's budget of physics bodies.</summary>
    public virtual int Bricks(LevelObject o) => 0;

    /// <summary>Builds the object under the level's root; <paramref name="seed"/> varies its looks from object to object.</summary>
    public abstract void Build(Transform root, LevelObject o, int seed);

    /// <summary>Writes the fields it reads besides kind, z and x, in the layout the level tool keeps.</summary>
    public virtual void Write(LevelObject o, LevelFieldWriter w) { }

    /// <summary>Draws it on a map of the level seen from above.</summary>
    public abstract void Draw(ILevelMap map, LevelObject o);

    /// <summary>Maps draw lower layers first, so a later layer shows on top.</summary>
    public virtual int MapLayer => 1;

    /// <summary>The legend's words for it; null keeps it out of the legend.</summary>
    public virtual string? Legend => null;

    /// <summary>Its sample in the legend, in a box from (x, y) 12 wide and <paramref name="height"/> high.</summary>
    public virtual void DrawSwatch(ILevelMap map, float x, float y, int height) { }

    /// <summary>What the demo player should jump for among the built objects of this kind in the scene.</summary>
    public virtual void DemoTargets(EngineHost host, List<DemoTarget> into) { }

    protected static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>A jump the demo player can make: clearing a hazard from near to far, or passing through a pickup at a height.</summary>
public readonly record struct DemoTarget(bool Hazard, float Near, float Far, float Height);

/// <summary>A colour of the level map, 0 to 255 a channel.</summary>
public readonly record struct MapInk(byte R, byte G, byte B, byte A = 255);

/// <summary>
/// A picture of a level from above that a kind draws itself on: <see cref="Along"/> turns a z into the picture's
/// x, <see cref="Across"/> an x into its y; shapes are given in picture units.
/// </summary>
public interface ILevelMap
{
    /// <summary>Picture units per scene unit.</summary>
    float Scale { get; }
    float Along(float z);
    float Across(float x);
    /// <summary>Height of the map's small text, in picture units.</summary>
    int TextHeight { get; }
    void Box(float x0, float y0, float x1, float y1, MapInk ink);
    void Line(float x0, float y0, float x1, float y1, float thickness, MapInk ink);
    void Disc(float cx, float cy, float r, MapInk ink);
    void Ring(float cx, float cy, float r, float thickness, MapInk ink);
    void Text(float x, float y, string text, MapInk ink);
}

/// <summary>The fields of one object as the level tool writes them: one line, only what the object sets.</summary>
public sealed class LevelFieldWriter
{
    static readonly LevelObject Defaults = new();
    readonly List<string> fields = [];

    /// <summary>The object's own defaults, to leave out what it does not set.</summary>
    public static LevelObject Default => Defaults;

    public IReadOnlyList<string> Fields => fields;
    public IReadOnlyList<string>? Rows { get; private set; }

    public void Add(string name, float value) => fields.Add($"\"{name}\": {Num(value)}");
    public void Add(string name, int value) => fields.Add($"\"{name}\": {value.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>Written only when it differs from <paramref name="fallback"/>.</summary>
    public void AddIfSet(string name, float value, float fallback) { if (value != fallback) Add(name, value); }

    /// <summary>A wall's sketch, written after the other fields one row a line.</summary>
    public void AddRows(IReadOnlyList<string> rows) => Rows = rows;

    public static string Num(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
