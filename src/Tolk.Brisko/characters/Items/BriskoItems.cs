/*
 * Keeps one table of seven item definitions, created once when the class is initialised, and finds
 * entries in it by name or ID. ItemVisuals.Build looks a definition up by ID and runs its Prop
 * callback on a fresh build object, which the callback fills with shapes, mount and extra parts.
 * The nested classes hold the drawings: Glyphs has methods that draw on a pen when called, Unlock
 * has ready arrays of shapes. Static initialisers run in textual order, so All must stay below the
 * items it lists, or it would collect nulls.
 */
using System.Numerics;
using Tolk.Engine.UI;
using static Tolk.Brisko.Characters.PictureShape;

namespace Tolk.Brisko.Characters;

/// <summary>
/// The game's items, each defined once: its ID and name, its button picture, its unlock picture and
/// title, and its prop on a runner. Everything else (item sets, buttons, level checks, the features
/// plan, the tutorial's keys) goes through these.
/// </summary>
public static class BriskoItems
{
    /// <summary>
    /// Glyph receives a method that draws later, while UnlockPicture receives a finished array. The
    /// badge colour is also painted inside that array to fake holes, so change Unlock.HookBadge
    /// itself and not just the Badge set here.
    /// </summary>
    public static ItemDefinition Hook { get; } = new()
    {
        Id = BriskoItemIds.Hook,
        Name = "hook",
        OldNames = ["grappling_hook"],
        Title = "Grappling hook",
        Accent = Glyphs.Gold,
        Glyph = Glyphs.Hook,
        Badge = Unlock.HookBadge,
        UnlockPicture = Unlock.Hook,
        Prop = b => ItemVisuals.Hook(b.Root),
    };

    /// <summary>
    /// The prop leaves Mount on the right hand, so ItemVisuals.Build enlarges it by PropScale.
    /// </summary>
    public static ItemDefinition ClimbingAxe { get; } = new()
    {
        Id = BriskoItemIds.ClimbingAxe,
        Name = "axe",
        OldNames = ["climbing_axe"],
        Title = "Climbing axe",
        Accent = Glyphs.Red,
        Glyph = Glyphs.Axe,
        Badge = Unlock.AxeBadge,
        UnlockPicture = Unlock.Axe,
        Prop = b => ItemVisuals.Axe(b.Root),
    };

    /// <summary>
    /// The only item whose prop moves the mount. Its membranes go into GlideParts, which
    /// ItemBodyParts shows only while the item is equipped and the runner's stance is Glide.
    /// </summary>
    public static ItemDefinition WingSuit { get; } = new()
    {
        Id = BriskoItemIds.WingSuit,
        Name = "wingsuit",
        OldNames = ["wing_suit"],
        Title = "Wingsuit",
        Accent = Glyphs.Sky,
        Glyph = Glyphs.WingSuit,
        Badge = Unlock.WingBadge,
        UnlockPicture = Unlock.WingSuit,
        Prop = b =>
        {
            // Appends the wings to the build's own list; ItemVisuals.Build hides whatever is in it
            // once this callback returns.
            ItemVisuals.WingSuit(b.Root, b.Pose, b.GlideParts);
            // ItemVisuals.Build checks Mount after the callback, so moving it to the back also
            // keeps the pack at its modelled size instead of 1.25 times larger.
            b.Mount = b.Pose.Back;
        },
    };

    /// <summary>
    /// Only the paddle hangs from the hand. Goggles and flippers go into BodyParts, which start
    /// hidden and follow the item's equipped state.
    /// </summary>
    public static ItemDefinition SwimmingSuit { get; } = new()
    {
        Id = BriskoItemIds.SwimmingSuit,
        Name = "swimsuit",
        OldNames = ["swimming_suit"],
        Title = "Swimming gear",
        Accent = Glyphs.Water,
        Glyph = Glyphs.SwimSuit,
        Badge = Unlock.SwimBadge,
        UnlockPicture = Unlock.SwimSuit,
        Prop = b => ItemVisuals.SwimGear(b.Root, b.Pose, b.BodyParts),
    };

    /// <summary>
    /// The only prop that sets Muzzle; for the other items these callbacks leave it untouched. The
    /// muzzle is a child of the prop's root, so it moves and scales with the gun.
    /// </summary>
    public static ItemDefinition Revolver { get; } = new()
    {
        Id = BriskoItemIds.Revolver,
        Name = "revolver",
        OldNames = ["pistol"],
        Title = "Revolver",
        Accent = Glyphs.SteelDark,
        Glyph = Glyphs.Revolver,
        Badge = Unlock.RevolverBadge,
        UnlockPicture = Unlock.Revolver,
        Prop = b => b.Muzzle = ItemVisuals.Revolver(b.Root),
    };

    /// <summary>
    /// The prop carries its own Spin component, which turns the blade at 1080 degrees a second,
    /// three full turns. Unlock.GrassBadge is also used as cut-out colour in the unlock picture, so
    /// the two must stay equal.
    /// </summary>
    public static ItemDefinition GrassCutter { get; } = new()
    {
        Id = BriskoItemIds.GrassCutter,
        Name = "cutter",
        OldNames = ["grass_cutter"],
        Title = "Grass cutter",
        Accent = Glyphs.Leaf,
        Glyph = Glyphs.Cutter,
        Badge = Unlock.GrassBadge,
        UnlockPicture = Unlock.Cutter,
        Prop = b => ItemVisuals.Cutter(b.Root),
    };

    /// <summary>
    /// Stays on the right hand like the axe; the over-the-shoulder look comes from the slanted axis
    /// inside ItemVisuals.Shovel, not from another mount.
    /// </summary>
    public static ItemDefinition DiggingShovel { get; } = new()
    {
        Id = BriskoItemIds.DiggingShovel,
        Name = "shovel",
        OldNames = ["digging_shovel"],
        Title = "Digging shovel",
        Accent = Glyphs.Wood,
        Glyph = Glyphs.Shovel,
        Badge = Unlock.ShovelBadge,
        UnlockPicture = Unlock.Shovel,
        Prop = b => ItemVisuals.Shovel(b.Root),
    };

    /// <summary>Every item, in the order of the characters' item sets (category 0).</summary>
    public static IReadOnlyList<ItemDefinition> All { get; } = [Hook, ClimbingAxe, WingSuit, SwimmingSuit, Revolver, GrassCutter, DiggingShovel];

    /// <summary>The item that goes by <paramref name="name"/> (its name, or a name it had before), or null.</summary>
    public static ItemDefinition? FindByName(string? name)
    {
        // A null name is an ordinary miss, not an error.
        if (name is null) return null;
        // Indexed: bots ask every frame, and an interface's enumerator would allocate.
        for (var i = 0; i < All.Count; i++)
            if (All[i].GoesBy(name)) return All[i];
        // An unknown name also gives null. If two items went by the same name, the one earlier in
        // All would win, so names and old names must be unique across the table.
        return null;
    }

    /// <summary>The item of that ID, or null.</summary>
    public static ItemDefinition? FindById(int id)
    {
        // Indexed for the same reason as the search by name; the first match wins, so IDs must be
        // unique.
        for (var i = 0; i < All.Count; i++)
            if (All[i].Id == id) return All[i];
        // Callers have to handle the miss themselves: ItemVisuals.Build turns it into an
        // ArgumentException.
        return null;
    }

    /// <summary>
    /// Channels are given as 0 to 255 and divided as floats, so Rgb(255, 196, 30) becomes about (1,
    /// 0.77, 0.12). Alpha is already a fraction and passes through; nothing is clamped.
    /// </summary>
    private static UiColor Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    // The button pictures, in a box from −1 to 1 with y up.
    private static class Glyphs
    {
        /// <summary>
        /// These colours are separate from those of the same name in Unlock, so changing one set
        /// leaves the other alone. Some also serve as item accents.
        /// </summary>
        internal static readonly UiColor Steel = Rgb(150, 160, 176);
        internal static readonly UiColor SteelDark = Rgb(86, 92, 108);
        internal static readonly UiColor SteelLight = Rgb(226, 232, 242);
        internal static readonly UiColor Gold = Rgb(255, 196, 30);
        internal static readonly UiColor Wood = Rgb(158, 98, 48);
        internal static readonly UiColor WoodDark = Rgb(112, 66, 30);
        internal static readonly UiColor Red = Rgb(222, 58, 52);
        internal static readonly UiColor Sky = Rgb(70, 190, 255);
        internal static readonly UiColor SkyDark = Rgb(34, 120, 220);
        internal static readonly UiColor Skin = Rgb(255, 214, 176);
        internal static readonly UiColor Water = Rgb(40, 132, 232);
        internal static readonly UiColor WaterLight = Rgb(120, 200, 255);
        internal static readonly UiColor Leaf = Rgb(70, 178, 60);
        internal static readonly UiColor LeafDark = Rgb(40, 130, 48);

        /// <summary>
        /// The arc covers the lower part of its circle, and its ends near (±0.43, −0.24) fall
        /// inside the two barb triangles, which hide them. Moving the arc means moving the barbs.
        /// </summary>
        internal static void Hook(ItemPen p)
        {
            p.Disc(new(0, 0.7f), 0.22f, Steel);
            p.Hole(new(0, 0.7f), 0.11f);
            p.Line(new(0, 0.5f), new(0, -0.5f), 0.17f, Steel);
            p.Arc(new(0, -0.08f), 0.46f, 200f, 340f, 0.16f, Gold);
            p.Poly(Gold, new(-0.52f, -0.32f), new(-0.58f, 0.05f), new(-0.3f, -0.3f));
            // Mirrors the left barb with the last two corners swapped, so both run the same way
            // round.
            p.Poly(Gold, new(0.52f, -0.32f), new(0.3f, -0.3f), new(0.58f, 0.05f));
            p.Line(new(0, -0.45f), new(0, -0.66f), 0.16f, Gold);
            p.Line(new(-0.02f, 0.35f), new(-0.02f, -0.35f), 0.05f, SteelLight);
        }

        internal static void Axe(ItemPen p)
        {
            p.Line(new(-0.5f, -0.78f), new(0.22f, 0.68f), 0.18f, Wood);
            // The red wrap lies on the shaft's own line and is slightly wider, 0.2 against 0.18,
            // so it shows on both sides.
            p.Line(new(-0.42f, -0.62f), new(-0.3f, -0.38f), 0.2f, Red);
            p.Poly(Steel, new(0.1f, 0.8f), new(0.66f, 0.98f), new(0.82f, 0.46f), new(0.64f, 0.02f), new(0.16f, 0.34f));
            p.Poly(SteelDark, new(0.1f, 0.8f), new(-0.22f, 0.7f), new(0.14f, 0.42f));
            // These two strokes follow the outer corners of the head polygon as its bright edge;
            // move them along with the corners.
            p.Line(new(0.66f, 0.96f), new(0.8f, 0.46f), 0.07f, SteelLight);
            p.Line(new(0.8f, 0.46f), new(0.64f, 0.05f), 0.07f, SteelLight);
        }

        internal static void WingSuit(ItemPen p)
        {
            p.Poly(Sky, new(-0.06f, 0.36f), new(-0.96f, 0.1f), new(-0.66f, -0.28f), new(-0.06f, -0.3f));
            p.Poly(Sky, new(0.06f, 0.36f), new(0.06f, -0.3f), new(0.66f, -0.28f), new(0.96f, 0.1f));
            p.Line(new(-0.9f, 0.08f), new(-0.1f, 0.3f), 0.07f, SkyDark);
            p.Line(new(0.9f, 0.08f), new(0.1f, 0.3f), 0.07f, SkyDark);
            // The suit's body is 0.24 wide and covers the gap the wings leave between x −0.06 and
            // 0.06, so it comes after them.
            p.Line(new(0, 0.36f), new(0, -0.36f), 0.24f, SkyDark);
            p.Line(new(-0.05f, -0.36f), new(-0.2f, -0.82f), 0.12f, SkyDark);
            p.Line(new(0.05f, -0.36f), new(0.2f, -0.82f), 0.12f, SkyDark);
            p.Disc(new(0, 0.58f), 0.18f, Skin);
        }

        internal static void SwimSuit(ItemPen p)
        {
            p.Wave(-0.45f, 0.13f, Water);
            p.Wave(-0.78f, 0.13f, WaterLight);
            // The straps end at ±0.62, just inside the lens rims at 0.34 + 0.3 = 0.64, and the
            // bridge overlaps the inner rims the same way, so no gaps show.
            p.Line(new(-0.62f, 0.3f), new(-0.92f, 0.36f), 0.1f, SkyDark);
            p.Line(new(0.62f, 0.3f), new(0.92f, 0.36f), 0.1f, SkyDark);
            p.Line(new(-0.1f, 0.28f), new(0.1f, 0.28f), 0.1f, SkyDark);
            p.Disc(new(-0.34f, 0.28f), 0.3f, SkyDark);
            p.Disc(new(0.34f, 0.28f), 0.3f, SkyDark);
            p.Disc(new(-0.34f, 0.28f), 0.2f, WaterLight, isHole: true);
            p.Disc(new(0.34f, 0.28f), 0.2f, WaterLight, isHole: true);
            // Both glints sit 0.06 left of and above their lens centre, so they are shifted copies
            // and not mirrored: −0.34 becomes −0.4 and 0.34 becomes 0.28.
            p.Disc(new(-0.4f, 0.34f), 0.06f, UiColor.White, isHole: true);
            p.Disc(new(0.28f, 0.34f), 0.06f, UiColor.White, isHole: true);
        }

        internal static void Revolver(ItemPen p)
        {
            p.Line(new(-0.1f, 0.34f), new(0.88f, 0.34f), 0.2f, SteelDark);
            p.Poly(Steel, new(-0.58f, 0.5f), new(0.08f, 0.5f), new(0.12f, 0.12f), new(-0.52f, 0.1f));
            p.Poly(Wood, new(-0.56f, 0.16f), new(-0.18f, 0.12f), new(-0.34f, -0.78f), new(-0.78f, -0.7f));
            p.Line(new(-0.5f, -0.2f), new(-0.4f, -0.6f), 0.05f, WoodDark);
            // The trigger guard: the lower part of a circle, open at the top where the frame
            // closes it.
            p.Arc(new(-0.04f, 0.04f), 0.2f, 190f, 350f, 0.07f, SteelDark);
            p.Disc(new(-0.2f, 0.32f), 0.24f, SteelDark);
            p.Hole(new(-0.2f, 0.32f), 0.07f);
            p.Poly(SteelDark, new(-0.58f, 0.5f), new(-0.5f, 0.64f), new(-0.4f, 0.5f));
            p.Line(new(0.86f, 0.42f), new(0.86f, 0.5f), 0.08f, SteelDark);
        }

        internal static void Cutter(ItemPen p)
        {
            // Runs backwards from 210° over the top to −20°, a sweep of 230°. It starts by the
            // handle's upper end and stops near (0.65, −0.07), where the point polygon takes over.
            p.Arc(new(0.12f, 0.12f), 0.56f, 210f, -20f, 0.17f, Steel, segments: 14);
            p.Poly(Steel, new(0.64f, -0.05f), new(0.78f, -0.34f), new(0.5f, -0.1f));
            // A thin highlight on the inner side of the blade. Its 12 segments over 200° are about
            // as fine as the blade's 14 over 230°.
            p.Arc(new(0.12f, 0.12f), 0.5f, 200f, 0f, 0.05f, SteelLight, segments: 12);
            p.Line(new(-0.62f, -0.86f), new(-0.36f, -0.2f), 0.2f, LeafDark);
            p.Line(new(-0.58f, -0.72f), new(-0.5f, -0.52f), 0.22f, Leaf);
            p.Poly(Leaf, new(0.2f, -0.9f), new(0.3f, -0.9f), new(0.36f, -0.4f));
            p.Poly(Leaf, new(0.36f, -0.9f), new(0.46f, -0.9f), new(0.62f, -0.5f));
            p.Poly(LeafDark, new(0.06f, -0.9f), new(0.16f, -0.9f), new(0.08f, -0.46f));
        }

        internal static void Shovel(ItemPen p)
        {
            // Runs in the direction (−0.7, −0.8), the same one the blade's axis is built from;
            // tilt one and the other must follow.
            p.Line(new(0.58f, 0.78f), new(-0.12f, -0.02f), 0.15f, Wood);
            p.Line(new(0.42f, 0.94f), new(0.76f, 0.62f), 0.14f, WoodDark);
            // The blade, drawn in its own frame along the handle and turned onto it.
            var axis = Vector2.Normalize(new Vector2(-0.7f, -0.8f));
            // The axis turned by a quarter. Both have length 1, so the blade keeps its
            // proportions.
            var across = new Vector2(-axis.Y, axis.X);
            var o = new Vector2(-0.1f, 0f);
            // u goes across the blade and v down from its top edge. The tip B(0, 0.86) lands at
            // about (−0.67, −0.65).
            Vector2 B(float u, float v) => o + across * u + axis * v;
            p.Poly(Steel, B(-0.3f, 0f), B(0.3f, 0f), B(0.32f, 0.5f), B(0f, 0.86f), B(-0.32f, 0.5f));
            p.Line(B(0f, 0.08f), B(0f, 0.62f), 0.06f, SteelLight);
            p.Line(B(-0.3f, 0f), B(0.3f, 0f), 0.09f, SteelDark);
        }
    }

    // The unlock pictures, in the unit square over a round badge.
    private static class Unlock
    {
        /// <summary>
        /// The colours have to stay above the arrays: an array's initialiser copies their values
        /// while the class is being set up, and a colour declared further down would still be
        /// unset.
        /// </summary>
        internal static readonly UiColor Steel = Rgb(214, 222, 232);
        internal static readonly UiColor SteelDark = Rgb(128, 140, 158);
        internal static readonly UiColor Wood = Rgb(164, 104, 56);
        internal static readonly UiColor WoodDark = Rgb(118, 72, 38);
        internal static readonly UiColor Rubber = Rgb(44, 48, 62);
        internal static readonly UiColor Rope = Rgb(236, 206, 140);
        internal static readonly UiColor Skin = Rgb(255, 218, 182);
        internal static readonly UiColor Glass = Rgb(186, 238, 255);
        internal static readonly UiColor Foam = Rgb(255, 255, 255, 0.75f);
        internal static readonly UiColor HookBadge = Rgb(38, 142, 160);
        internal static readonly UiColor AxeBadge = Rgb(242, 128, 48);
        internal static readonly UiColor WingBadge = Rgb(86, 164, 240);
        internal static readonly UiColor SwimBadge = Rgb(30, 112, 196);
        internal static readonly UiColor RevolverBadge = Rgb(196, 56, 66);
        internal static readonly UiColor GrassBadge = Rgb(70, 170, 84);
        internal static readonly UiColor ShovelBadge = Rgb(150, 104, 70);

        /// <summary>
        /// Order matters, since later shapes cover earlier ones. The badge-coloured box spans y
        /// 0.42 to 0.64 and wipes out the ring's upper half; the barbs then stand on that cut at
        /// 0.42, and placed before the box they would vanish.
        /// </summary>
        internal static readonly PictureShape[] Hook =
        [
            Box(0.5f, 0.86f, 0.05f, 0.16f, Rope, 0.02f),
            // The claws: a ring cut in half, with barbed tips.
            Ellipse(0.5f, 0.38f, 0.52f, 0.44f, Steel),
            Ellipse(0.5f, 0.40f, 0.34f, 0.28f, HookBadge),
            Box(0.5f, 0.53f, 0.56f, 0.22f, HookBadge),
            Triangle(0.22f, 0.42f, 0.33f, 0.42f, 0.25f, 0.56f, Steel),
            Triangle(0.67f, 0.42f, 0.78f, 0.42f, 0.75f, 0.56f, Steel),
            Box(0.5f, 0.52f, 0.1f, 0.44f, Steel, 0.04f),
            Disc(0.5f, 0.76f, 0.15f, Steel),
            Disc(0.5f, 0.76f, 0.07f, HookBadge),
            Box(0.5f, 0.2f, 0.06f, 0.08f, SteelDark, 0.02f),
        ];
        /// <summary>
        /// Each box turns by the same −20° about its own centre, and the centres are shifted to lie
        /// along the slanted handle and head. Another tilt needs new centres as well as new angles.
        /// </summary>
        internal static readonly PictureShape[] Axe =
        [
            Box(0.52f, 0.46f, 0.09f, 0.62f, Wood, 0.04f, -20f),
            Box(0.44f, 0.24f, 0.11f, 0.2f, Rubber, 0.04f, -20f),
            Box(0.61f, 0.74f, 0.46f, 0.1f, Steel, 0.02f, -20f),
            Triangle(0.41f, 0.86f, 0.42f, 0.76f, 0.24f, 0.66f, SteelDark),
            Box(0.83f, 0.67f, 0.07f, 0.14f, SteelDark, 0.02f, -20f),
        ];
        /// <summary>
        /// The wings mirror around x = 0.5, with the yellow triangles on the red ones. The suit's
        /// body comes later and covers the seam where the two sides meet.
        /// </summary>
        internal static readonly PictureShape[] WingSuit =
        [
            Triangle(0.5f, 0.7f, 0.1f, 0.34f, 0.5f, 0.42f, Rgb(240, 72, 72)),
            Triangle(0.5f, 0.7f, 0.9f, 0.34f, 0.5f, 0.42f, Rgb(240, 72, 72)),
            Triangle(0.5f, 0.62f, 0.24f, 0.4f, 0.5f, 0.46f, Rgb(255, 200, 61)),
            Triangle(0.5f, 0.62f, 0.76f, 0.4f, 0.5f, 0.46f, Rgb(255, 200, 61)),
            Box(0.5f, 0.46f, 0.14f, 0.46f, Rubber, 0.07f),
            Disc(0.5f, 0.76f, 0.17f, Skin),
            Box(0.5f, 0.79f, 0.17f, 0.06f, Rubber, 0.03f),
        ];
        /// <summary>
        /// The mask is centred at 0.47 to leave room for the snorkel on the right. The small orange
        /// box, x 0.68 to 0.84, joins the mask's edge at 0.75 to the tube at 0.82.
        /// </summary>
        internal static readonly PictureShape[] SwimSuit =
        [
            Box(0.5f, 0.58f, 0.84f, 0.08f, Rubber, 0.04f),
            Box(0.47f, 0.58f, 0.56f, 0.3f, Rgb(255, 200, 61), 0.1f),
            Disc(0.35f, 0.58f, 0.2f, Glass),
            Disc(0.59f, 0.58f, 0.2f, Glass),
            Box(0.82f, 0.64f, 0.07f, 0.42f, Rgb(255, 139, 31), 0.035f),
            Box(0.76f, 0.44f, 0.16f, 0.07f, Rgb(255, 139, 31), 0.035f),
            Box(0.5f, 0.26f, 0.64f, 0.06f, Foam, 0.03f),
            Box(0.5f, 0.15f, 0.42f, 0.05f, Foam, 0.025f),
        ];
        /// <summary>
        /// The trigger guard is a steel ellipse with a smaller one in RevolverBadge on it, so its
        /// hole only looks open over that badge. The grip and its dark inlay share one centre and
        /// angle; move them together.
        /// </summary>
        internal static readonly PictureShape[] Revolver =
        [
            Box(0.6f, 0.6f, 0.46f, 0.1f, Steel, 0.03f),
            Box(0.8f, 0.67f, 0.04f, 0.05f, Steel),
            Box(0.38f, 0.57f, 0.22f, 0.2f, SteelDark, 0.05f),
            Box(0.42f, 0.57f, 0.16f, 0.04f, Rubber, 0.02f),
            Triangle(0.27f, 0.64f, 0.33f, 0.66f, 0.24f, 0.74f, SteelDark),
            Ellipse(0.46f, 0.44f, 0.15f, 0.15f, Steel),
            Ellipse(0.46f, 0.45f, 0.08f, 0.08f, RevolverBadge),
            Box(0.28f, 0.38f, 0.14f, 0.3f, Wood, 0.05f, -22f),
            Box(0.28f, 0.38f, 0.05f, 0.2f, WoodDark, 0.02f, -22f),
        ];
        /// <summary>
        /// The second badge-coloured shape, a box from y 0.2 to 0.4, cuts the crescent's lower part
        /// away. The handle and grass reach into that band, so they must come after it.
        /// </summary>
        internal static readonly PictureShape[] Cutter =
        [
            // A crescent blade: a disc with an offset disc of the badge colour taken out.
            Disc(0.56f, 0.56f, 0.58f, Steel),
            Disc(0.62f, 0.5f, 0.5f, GrassBadge),
            Box(0.58f, 0.3f, 0.64f, 0.2f, GrassBadge),
            Box(0.37f, 0.28f, 0.09f, 0.34f, Wood, 0.04f, 25f),
            Triangle(0.56f, 0.12f, 0.62f, 0.12f, 0.58f, 0.34f, Rgb(40, 120, 52)),
            Triangle(0.64f, 0.12f, 0.7f, 0.12f, 0.72f, 0.3f, Rgb(40, 120, 52)),
            Triangle(0.72f, 0.14f, 0.78f, 0.16f, 0.84f, 0.32f, Rgb(40, 120, 52)),
        ];
        /// <summary>
        /// The triangle's base is as wide as the blade, 0.35 to 0.65, and starts 0.01 above its
        /// lower edge, so they join without a seam. The dark collar around y 0.43 covers the joint
        /// between handle and blade.
        /// </summary>
        internal static readonly PictureShape[] Shovel =
        [
            Box(0.5f, 0.62f, 0.07f, 0.46f, Wood, 0.03f),
            Box(0.5f, 0.86f, 0.24f, 0.07f, Rubber, 0.035f),
            Box(0.5f, 0.43f, 0.11f, 0.06f, SteelDark, 0.02f),
            Box(0.5f, 0.29f, 0.3f, 0.24f, Steel, 0.04f),
            Triangle(0.35f, 0.18f, 0.65f, 0.18f, 0.5f, 0.07f, Steel),
        ];
    }
}
