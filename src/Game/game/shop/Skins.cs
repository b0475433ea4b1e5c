using System.Text.Json;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>How a skin's second tone is laid over the fourteen body parts.</summary>
public enum SkinPattern
{
    /// <summary>One tone all over.</summary>
    Plain,
    /// <summary>Every other row of voxels, from the feet up, in the accent.</summary>
    Stripes,
    /// <summary>Legs, pelvis and lower spine in the accent, the upper body plain.</summary>
    TwoTone,
    /// <summary>Arms and legs in the accent.</summary>
    Limbs,
}

/// <summary>
/// A figure skin: the colour entries the colour set-up reads (one lit and one shadow colour per colour cycle),
/// the colour the fever hands the figure back in, and a pattern. The accent is a tint multiplied over the
/// figure's colour on the patterned voxels, so the shared material's colour set-up stays as it is.
/// </summary>
public sealed class Skin
{
    public required string Id { get; init; }
    public required string Name { get; init; }
    public required int Price { get; init; }
    public required Color[] Lit { get; init; }
    public required Color[] Shadow { get; init; }
    public required Color DefaultColor { get; init; }
    public SkinPattern Pattern { get; init; }
    public Color Accent { get; init; } = Color.White;

    /// <summary>The tint of one voxel: <paramref name="row"/> counts voxel rows from the feet up.</summary>
    public Color TintOf(GroupType part, int row) => Pattern switch
    {
        SkinPattern.Stripes => (row & 1) == 1 ? Accent : Color.White,
        SkinPattern.TwoTone => part <= GroupType.Spine1 ? Accent : Color.White,
        SkinPattern.Limbs => part is <= GroupType.RightForeleg or GroupType.LeftArm or GroupType.RightArm or GroupType.LeftForearm or GroupType.RightForearm
            ? Accent : Color.White,
        _ => Color.White,
    };
}

/// <summary>A purchase under way: written before the coins are taken, cleared once the player record holds them.</summary>
public sealed record PendingPurchase(string Skin, int Price, int BalanceBefore);

/// <summary>What the skins file holds.</summary>
public sealed record SkinRecord(string Equipped, IReadOnlyList<string> Owned, PendingPurchase? Pending)
{
    public bool Owns(string id) => Owned.Contains(id, StringComparer.Ordinal);
}

/// <summary>
/// The player's skins in "skins.json" of the data folder, apart from the player record. Entries that are broken
/// or name no skin of the catalogue are dropped with one log line; the default skin is always owned. A file that
/// cannot be used at all is kept aside under "skins.json.corrupt-…" before anything is written there; a link or
/// another odd thing at the name switches the skins' saving off for the run, with one line.
/// </summary>
public sealed class SkinStore
{
    public const string FileName = "skins.json";
    public const int FormatVersion = 1;

    readonly IDataFiles files;
    public IReadOnlyList<Skin> Catalog { get; }
    public Skin Default => Catalog[0];
    public SkinRecord Record { get; private set; }

    /// <summary>Nothing is written: the file under the name could not be kept aside, or the name is not a plain file.</summary>
    bool blocked;
    /// <summary>The file held a mark that names no skin at its price: cleared at start with the others.</summary>
    bool brokenMark;

    /// <summary>Called between the steps of a purchase (tests make it throw to stand for a crash).</summary>
    internal Action<string>? Step;

    public SkinStore(IDataFiles files, IReadOnlyList<Skin> catalog)
    {
        if (catalog.Count == 0) throw new ArgumentException("the catalogue needs at least the default skin");
        this.files = files;
        Catalog = catalog;
        Record = Read();
    }

    public Skin? Find(string id) => Catalog.FirstOrDefault(s => s.Id == id);
    public Skin Equipped => Find(Record.Equipped) ?? Default;
    public bool Owns(Skin skin) => skin == Default || Record.Owns(skin.Id);

    SkinRecord Read()
    {
        var fresh = new SkinRecord(Default.Id, [Default.Id], null);
        if (files.Unusable(FileName) is not null)
        {
            // the files have said so; nothing is read or written under the name
            blocked = true;
            return fresh;
        }
        if (files.Read(FileName) is not { } bytes) return fresh;
        ReadOnlyMemory<byte> text = bytes;
        // an editor's byte-order mark is not part of the text
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        JsonDocument? doc = null;
        string? problem = null;
        if (!System.Text.Unicode.Utf8.IsValid(text.Span)) problem = "not valid UTF-8 text";
        else
            try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 }); }
            catch (JsonException) { problem = "not valid JSON"; }
        if (doc is not null && doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            doc = null;
            problem = "not a JSON object";
        }
        if (doc is null)
        {
            // kept, never overwritten: the next purchase would write over skins the player may still have
            var aside = files.KeepAside(FileName, "corrupt");
            if (aside is null) blocked = true;
            Log.Warning($"{FileName} could not be used ({problem}); " + (aside is null
                ? "it could not be moved aside either, so skins are not saved this run; the default skin is used"
                : $"moved it to {aside}; the default skin is used"));
            return fresh;
        }
        using (doc)
        {
            var root = doc.RootElement;
            var owned = new List<string> { Default.Id };
            if (root.TryGetProperty("owned", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var e in list.EnumerateArray())
                {
                    if (e.ValueKind == JsonValueKind.String && Find(e.GetString()!) is { } s)
                    {
                        if (!owned.Contains(s.Id)) owned.Add(s.Id);
                    }
                    else Log.Warning($"{FileName}: an owned entry that names no skin is ignored");
                }
            else if (list.ValueKind != JsonValueKind.Undefined) Log.Warning($"{FileName}: \"owned\" is not a list; only the default skin is owned");
            string equipped = Default.Id;
            if (root.TryGetProperty("equipped", out var eq))
            {
                if (eq.ValueKind == JsonValueKind.String && Find(eq.GetString()!) is { } s && owned.Contains(s.Id)) equipped = s.Id;
                else Log.Warning($"{FileName}: the equipped skin is unknown or not owned; the default skin is used");
            }
            PendingPurchase? pending = null;
            if (root.TryGetProperty("pending", out var p) && p.ValueKind != JsonValueKind.Null)
            {
                if (p.ValueKind == JsonValueKind.Object
                    && p.TryGetProperty("skin", out var ps) && ps.ValueKind == JsonValueKind.String && Find(ps.GetString()!) is { } skin
                    && p.TryGetProperty("price", out var pp) && pp.TryGetInt32(out int price) && price == skin.Price
                    && p.TryGetProperty("balanceBefore", out var pb) && pb.TryGetInt32(out int before) && before >= price)
                    pending = new PendingPurchase(skin.Id, price, before);
                else
                {
                    brokenMark = true;
                    Log.Warning($"{FileName}: a broken pending purchase was dropped");
                }
            }
            return new SkinRecord(equipped, owned, pending);
        }
    }

    public static string ToJson(SkinRecord r)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteString("equipped", r.Equipped);
            w.WriteStartArray("owned");
            foreach (var id in r.Owned) w.WriteStringValue(id);
            w.WriteEndArray();
            if (r.Pending is { } p)
            {
                w.WriteStartObject("pending");
                w.WriteString("skin", p.Skin);
                w.WriteNumber("price", p.Price);
                w.WriteNumber("balanceBefore", p.BalanceBefore);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    bool Write(SkinRecord r)
    {
        if (blocked || !files.WriteText(FileName, ToJson(r))) return false;
        Record = r;
        return true;
    }

    /// <summary>Equips an owned skin; false for one not owned.</summary>
    public bool Equip(Skin skin)
    {
        if (!Owns(skin)) return false;
        if (Record.Equipped == skin.Id) return true;
        return Write(Record with { Equipped = skin.Id });
    }

    public enum Outcome { Bought, NotEnoughCoins, AlreadyOwned, NotSaved }

    /// <summary>
    /// Buys and equips a skin: the skins file with the purchase marked pending, then the player record with the
    /// coins taken (written at once through <paramref name="saveRecord"/>), then the mark cleared. A crash between
    /// any two steps is put right by <see cref="CompletePending"/> at the next start.
    /// </summary>
    public Outcome Buy(Skin skin, PlayerData player, Func<bool> saveRecord)
    {
        if (Owns(skin)) return Outcome.AlreadyOwned;
        if (player.Money < skin.Price) return Outcome.NotEnoughCoins;
        var pending = new PendingPurchase(skin.Id, skin.Price, player.Money);
        var owned = Record.Owned.Append(skin.Id).ToList();
        if (!Write(new SkinRecord(skin.Id, owned, pending))) return Outcome.NotSaved;
        Step?.Invoke("skins file marked");
        player.Money = pending.BalanceBefore - pending.Price;
        bool saved = saveRecord();
        Step?.Invoke("player record written");
        // if the record could not be written the mark stays, and the next start takes the coins again
        if (saved) Write(Record with { Pending = null });
        Step?.Invoke("mark cleared");
        return Outcome.Bought;
    }

    /// <summary>
    /// At start: a purchase still marked pending is finished, checked as a purchase is (a skin of the catalogue, at
    /// its price). The coins are taken if the record still holds the balance from before it, and the skin is added
    /// to the owned ones; a record that already holds the lower balance only needs the skin and the mark. A mark that
    /// fits neither balance, or names no skin at its price, is dropped with one line: no coins, no skin.
    /// </summary>
    public void CompletePending(PlayerData player, Func<bool> saveRecord)
    {
        if (Record.Pending is not { } p)
        {
            if (brokenMark && Write(Record)) brokenMark = false;
            return;
        }
        var skin = Find(p.Skin);
        bool paidAlready = player.Money == p.BalanceBefore - p.Price;
        if (skin is null || skin.Price != p.Price || p.BalanceBefore < p.Price || (player.Money != p.BalanceBefore && !paidAlready))
        {
            Log.Warning($"{FileName}: a pending purchase that does not match the player record was dropped");
            Write(Record with { Pending = null });
            return;
        }
        if (!paidAlready)
        {
            player.Money = p.BalanceBefore - p.Price;
            if (!saveRecord())
            {
                // not stored: the coins stay, and so does the mark, for the next start
                player.Money = p.BalanceBefore;
                return;
            }
            Log.Info($"An unfinished purchase of the skin '{Log.Clean(p.Skin)}' was completed");
        }
        var owned = Record.Owns(skin.Id) ? Record.Owned : [.. Record.Owned, skin.Id];
        Write(Record with { Owned = owned, Pending = null });
    }
}
