/*
 * Fills a world's resource store with a fixed table of inventory items and draws an icon for each
 * one in code. Register walks the table, turns each row's name into a resource path, skips paths
 * that already load, and otherwise registers a new item copied from the row. Icon then decides
 * pixel by pixel between the tint, a darker shade of it and transparency. The table never changes,
 * so what has been registered is known only to the world passed in, and code that loads items by
 * path needs Register to have run on that world first.
 */
using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;

namespace FortDefence.Game.Content.Items;

/// <summary>
/// The item catalogue, registered under "ItemsDataBase/&lt;name&gt;". Loot chances set how rare an
/// item is in chests: a chest draws a threshold in [0, 1] and only items at or above it can come out,
/// so the three items at 1 keep every chest of up to three items fillable.
/// </summary>
public static class ItemsCatalogue
{
    /// <summary>
    /// Icon measures its shapes from 0.5 in fractions of the picture, so another size changes the
    /// sharpness of the icons but not their proportions.
    /// </summary>
    private const int IconSize = 32;

    /// <summary>
    /// Chooses the branch in Icon. Shard has no case of its own there and takes the default, so a
    /// value added here without a case is drawn as a shard.
    /// </summary>
    private enum Shape
    {
        Gem,
        Flask,
        Rune,
        Scroll,
        Coin,
        Shard,
    }

    /// <summary>
    /// Rows are filled by position, and Experience and LootChance are neighbouring floats: swapping
    /// them still compiles.
    /// </summary>
    private readonly record struct Entry(
        int Id, string Name, string Description, bool CanDisenchant, float Experience, float LootChance, int Cost, Shape Shape, Color Tint);

    /// <summary>
    /// Name becomes the resource path and Id the sprite's name, so both must stay unique; of two
    /// rows with one name, only the first would be registered. Rows that can't be disenchanted
    /// carry 0 experience.
    /// </summary>
    private static readonly Entry[] Entries =
    {
        new(1, "Iron Scrap", "Bits of a broken shield. Every forge can use them.", true, 20f, 1f, 15, Shape.Shard, new Color(150, 150, 160)),
        new(2, "Goblin Tooth", "Still sharp. Minions love to wear them.", true, 25f, 1f, 20, Shape.Shard, new Color(235, 228, 200)),
        new(3, "Frost Crystal", "Cold to the touch, it never melts.", true, 60f, 0.6f, 60, Shape.Gem, new Color(0, 155, 255)),
        new(4, "Ember Stone", "A stone that keeps the heat of the forge.", true, 45f, 0.8f, 45, Shape.Gem, new Color(255, 129, 0)),
        new(5, "Healing Herb", "Picked at dawn behind the fort walls.", true, 30f, 1f, 25, Shape.Flask, new Color(120, 210, 80)),
        new(6, "Dragon Scale", "Harder than steel, lighter than leather.", true, 180f, 0.15f, 220, Shape.Shard, new Color(200, 40, 40)),
        new(7, "Oak Resin", "Sticky amber from the old forest.", true, 35f, 0.9f, 30, Shape.Flask, new Color(210, 160, 60)),
        new(8, "Magic Dust", "It glitters even in the dark.", true, 70f, 0.5f, 70, Shape.Shard, new Color(170, 0, 255)),
        new(9, "Blood Vial", "A potion no one dares to taste.", true, 80f, 0.45f, 85, Shape.Flask, new Color(255, 21, 0)),
        new(10, "Titan Heart", "It still beats, slowly.", true, 250f, 0.1f, 300, Shape.Gem, new Color(230, 60, 120)),
        new(11, "Guardian Rune", "Carved on every guardian's shield.", true, 90f, 0.4f, 95, Shape.Rune, new Color(92, 200, 255)),
        new(12, "Old Map", "Shows paths the enemies take. Worth keeping, not melting.", false, 0f, 0.7f, 40, Shape.Scroll, new Color(222, 196, 140)),
        new(13, "Nature Seed", "A seed from the healing tree.", true, 55f, 0.65f, 55, Shape.Gem, new Color(210, 255, 0)),
        new(14, "Storm Rune", "Hums before every storm.", true, 100f, 0.35f, 110, Shape.Rune, new Color(250, 240, 120)),
        new(15, "Phoenix Feather", "It glows like a dying fire.", true, 140f, 0.25f, 160, Shape.Scroll, new Color(255, 160, 40)),
        new(16, "Miner Lamp", "Lights the way to the forge.", true, 65f, 0.55f, 65, Shape.Flask, new Color(245, 196, 66)),
        new(17, "Colossus Bolt", "A bolt from the titan's armour.", true, 160f, 0.2f, 190, Shape.Shard, new Color(104, 100, 96)),
        new(18, "Vezur Emblem", "The mark of a Vezur Avev holder.", false, 0f, 0.05f, 400, Shape.Coin, new Color(245, 196, 66)),
        new(19, "Crown of the Fort", "Worn by the fort's first defender.", false, 0f, 0.02f, 500, Shape.Coin, new Color(255, 215, 90)),
        new(20, "Spell Ink", "Grimoire ink, brewed from crystals.", true, 75f, 0.5f, 75, Shape.Scroll, new Color(60, 80, 200)),
    };

    /// <summary>Registers every item once per world; later calls keep the entries already there.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var e in Entries)
        {
            string path = ChestModels.ItemsFolder + "/" + e.Name;
            // The entry already there wins, and its icon isn't drawn again because Icon runs only
            // for an item being registered.
            if (world.Resources.Load<InventoryItemScript>(path) != null)
            {
                continue;
            }
            world.Resources.Register(path, new InventoryItemScript
            {
                id_ = e.Id,
                name_ = e.Name,
                description_ = e.Description,
                canDesenchanting_ = e.CanDisenchant,
                experience_ = e.Experience,
                lootChance_ = e.LootChance,
                costCoins_ = e.Cost,
                icone_ = Icon(e),
            });
        }
    }

    private static Sprite Icon(Entry e)
    {
        var dark = e.Tint.Scale(0.55f);
        return Sprite.Generate("Item_" + e.Id, IconSize, IconSize, (x, y) =>
        {
            float dx = x - 0.5f;
            float dy = y - 0.5f;
            bool inside;
            bool edge;
            switch (e.Shape)
            {
                case Shape.Gem:
                    // The sum of both distances gives a diamond. At dx 0.3 and dy 0.1 it is 0.4:
                    // inside 0.42 but past 0.34, so the pixel belongs to the dark rim.
                    float d = MathF.Abs(dx) + MathF.Abs(dy);
                    inside = d < 0.42f;
                    edge = d > 0.34f;
                    break;
                case Shape.Flask:
                    // The y axis points down. The round body, centred at 0.64 with radius 0.28,
                    // starts at 0.36 and the neck ends at 0.4, so the two overlap without a gap.
                    bool neck = MathF.Abs(dx) < 0.08f && y > 0.12f && y < 0.4f;
                    float r = MathF.Sqrt(dx * dx + (y - 0.64f) * (y - 0.64f));
                    inside = neck || r < 0.28f;
                    edge = !neck && r > 0.22f;
                    break;
                case Shape.Rune:
                    inside = MathF.Abs(dx) < 0.34f && MathF.Abs(dy) < 0.4f;
                    // The last test adds a slanted stroke through the middle, along dx = -dy / 2.
                    edge = MathF.Abs(dx) > 0.28f || MathF.Abs(dy) > 0.34f || MathF.Abs(dx + dy * 0.5f) < 0.04f;
                    break;
                case Shape.Scroll:
                    inside = MathF.Abs(dx) < 0.4f && MathF.Abs(dy) < 0.3f;
                    edge = MathF.Abs(dx) > 0.33f || MathF.Abs(dy - 0.1f) < 0.03f || MathF.Abs(dy + 0.1f) < 0.03f;
                    break;
                case Shape.Coin:
                    float c = MathF.Sqrt(dx * dx + dy * dy);
                    inside = c < 0.42f;
                    edge = c > 0.34f || c < 0.1f;
                    break;
                default:
                    // Half the width shrinks from 0.4 at the top to nothing near dy 0.49. The
                    // rim's limit turns negative past dy 0.27, which makes the whole lower tip
                    // dark.
                    inside = dy > -0.4f && MathF.Abs(dx) < 0.4f - (dy + 0.4f) * 0.45f;
                    edge = MathF.Abs(dx) > 0.3f - (dy + 0.4f) * 0.45f;
                    break;
            }
            // The edge tests also hold for pixels far outside the shape, so inside has to be
            // checked first.
            return inside ? (edge ? dark : e.Tint) : Color.Clear;
        });
    }
}
