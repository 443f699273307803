/*
 * Builds the gun shop's interior entirely from generated meshes, with no stored scene behind it.
 * Build creates one set of materials, then hands it and the root transform to a method for each
 * area of the room. Those methods work out sizes and positions from the shared room constants and
 * pass the results to the small helpers at the end, which create the scene objects for meshes,
 * weapon models, lights and colliders. ApplySettings stands apart from this: it only writes
 * ambient, sky and exposure values into the settings it is given. Nothing is remembered between
 * calls beyond the constants.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Art.Models;
using Material = Brasswork.Engine.Rendering.Material;
using Mesh = Brasswork.Engine.Rendering.Mesh;

namespace Brasswork.Game.Art.Scenes;

/// <summary>
/// The gunsmith's showroom the shop view orbits in: a walnut display pedestal under the weapon (top at
/// <see cref="PedestalTop"/>), a slat wall of long guns facing the start view, a pegboard of pistols, a
/// glass counter with handguns on felt, shelves of ammunition boxes, a plank floor with a rug and a panelled
/// ceiling with warm pendant lamps; a key spot on the weapon. Everything stands around <see cref="Centre"/>
/// at least <see cref="Clearance"/> away, so the camera (0.45–1.6 m from the weapon, pitch ±60°) stays inside.
/// </summary>
public static class Showroom
{
    /// <summary>
    /// X must stay 0: the side walls, floor boards, gun wall and counter are placed from ±HalfX
    /// alone, while other pieces add Centre.X, so a shift in X would pull the room apart. Z may
    /// move, as all parts add it. The key light aims at this exact point, 0.30 above the pedestal
    /// top.
    /// </summary>
    public static readonly Vector3 Centre = new(0f, 0f, 1.2f);
    public const float PedestalTop = -0.30f;
    /// <summary>
    /// Upper face of the floor boards and of the floor collider. Wall, shelf and pedestal heights
    /// derive from it, but the counter top, the displayed guns and the key light use fixed heights
    /// and would not follow a change.
    /// </summary>
    public const float FloorY = -1.45f;
    /// <summary>
    /// Underside of the ceiling slab; the beams hang below it, the deepest down to 1.63.
    /// </summary>
    public const float CeilingY = 1.75f;
    /// <summary>Half sizes of the room around the centre: walls at x ±HalfX and z centre ±HalfZ.</summary>
    public const float HalfX = 2.2f, HalfZ = 2.0f;
    public const float Clearance = 1.8f;

    /// <summary>The showroom's statics, lamps, display guns and shell catchers under <paramref name="root"/>.</summary>
    public static void Build(Transform root, MaterialLibrary lib)
    {
        // Has to come first, since every area draws from this one set. The steps after it only add
        // objects under the root and don't read each other's results, so their order is free. A
        // second call on the same root would add a second copy of everything.
        var m = new Materials(lib);
        Room(root, m);
        Pedestal(root, m);
        LongGunWall(root, m);
        Pegboard(root, m);
        Counter(root, m);
        Shelves(root, m);
        Lights(root, m);
        // The centre sits half the 0.1 thickness below the surface, so the collider's upper face
        // is exactly PedestalTop. At 0.8 by 0.6 it reaches a little past the visible cap of 0.72
        // by 0.54.
        Catcher(root, "Pedestal top collider", new Vector3(Centre.X, PedestalTop - 0.05f, Centre.Z), new Vector3(0.8f, 0.1f, 0.6f));
        // Placed the same way: the upper face is level with the boards at FloorY, and the box
        // spans the room from wall to wall.
        Catcher(root, "Floor collider", new Vector3(Centre.X, FloorY - 0.05f, Centre.Z), new Vector3(2 * HalfX, 0.1f, 2 * HalfZ));
    }

    /// <summary>The room's ambient light and surroundings (applied whenever the shop is the location on show).</summary>
    public static void ApplySettings(RenderSettings settings)
    {
        // The settings object is changed in place. Values not assigned here keep whatever they
        // held before, and nothing is put back on leaving, so another location has to set its own.
        settings.AmbientLight = new Color(0.34f, 0.31f, 0.28f);
        settings.AmbientGroundColor = new Color(0.2f, 0.16f, 0.12f);
        settings.Environment = EnvironmentKind.Studio;
        settings.EnvironmentIntensity = 0.8f;
        settings.Exposure = 1.05f;
        settings.Fog = false;
        // A closed room: the sky only shows through gaps, as the dark of the room beyond.
        settings.SkyHorizonColor = new Color(0.07f, 0.065f, 0.06f);
        settings.SkyZenithColor = new Color(0.05f, 0.05f, 0.055f);
    }

    /// <summary>
    /// One instance is shared by all the areas of a Build call. Changing a material's property
    /// therefore changes every piece that uses it, such as Walnut on the wainscot, beams, pedestal,
    /// counter and shelves.
    /// </summary>
    private sealed class Materials
    {
        public readonly Material Wall, Slat, Floor, Walnut, Felt, Rug, Ceiling, Trim, Brass, Glass, Steel, Black, Lamp, Card, CardRed, CardGreen, Board;

        public Materials(MaterialLibrary lib)
        {
            Wall = Tint(lib, MaterialNames.PaintedMetal, "Showroom wall", new Color(0.33f, 0.36f, 0.33f), 0.9f);
            Slat = Tint(lib, MaterialNames.Walnut, "Slat wall", new Color(0.34f, 0.24f, 0.16f), 0.75f);
            Floor = Tint(lib, MaterialNames.Walnut, "Plank floor", new Color(0.42f, 0.3f, 0.2f), 0.55f);
            Walnut = lib.Get(MaterialNames.Walnut);
            Felt = Tint(lib, MaterialNames.Rubber, "Display felt", new Color(0.18f, 0.06f, 0.06f), 1f);
            Rug = Tint(lib, MaterialNames.Rubber, "Rug", new Color(0.32f, 0.1f, 0.08f), 1f);
            Ceiling = Tint(lib, MaterialNames.PaintedMetal, "Ceiling", new Color(0.6f, 0.58f, 0.54f), 0.9f);
            Trim = Tint(lib, MaterialNames.PaintedMetal, "Dark trim", new Color(0.1f, 0.1f, 0.1f), 0.6f);
            Brass = lib.Get(MaterialNames.Brass);
            // Cloned before editing, so the new name, colour and emission go to a copy and not to
            // the lens glass the library handed out. Roughness is not set and stays as the clone
            // has it.
            Glass = lib.Get(MaterialNames.LensGlass).Clone();
            Glass.Name = "Counter glass";
            Glass.Color = new Color(0.7f, 0.8f, 0.82f, 0.18f);
            // Black emission means the pane adds no glow of its own, whatever the lens glass had.
            Glass.EmissionColor = Color.Black;
            Steel = lib.Get(MaterialNames.Stainless);
            Black = Tint(lib, MaterialNames.Polymer, "Black fittings", new Color(0.06f, 0.06f, 0.06f), 0.5f);
            Lamp = Tint(lib, MaterialNames.PaintedMetal, "Lamp glow", new Color(1f, 0.9f, 0.7f), 0.4f);
            // Tint does not touch emission, so the glow is added afterwards. It only makes the
            // bulb look lit; the light falling on the room comes from the point lights made in
            // Lights.
            Lamp.EmissionColor = new Color(1f, 0.8f, 0.5f);
            Card = Tint(lib, MaterialNames.Cardboard, "Ammo box", new Color(0.62f, 0.5f, 0.34f), 0.9f);
            CardRed = Tint(lib, MaterialNames.Cardboard, "Ammo box red", new Color(0.55f, 0.14f, 0.1f), 0.8f);
            CardGreen = Tint(lib, MaterialNames.Cardboard, "Ammo box green", new Color(0.2f, 0.32f, 0.18f), 0.8f);
            Board = Tint(lib, MaterialNames.Cardboard, "Pegboard", new Color(0.55f, 0.45f, 0.33f), 0.85f);
        }

        /// <summary>
        /// Edits the result of Create directly, so it relies on getting a separate material for
        /// each call. With a shared one, Wall, Ceiling, Trim and Lamp, which have the same basis,
        /// would overwrite each other's colours.
        /// </summary>
        private static Material Tint(MaterialLibrary lib, string basis, string name, Color color, float roughness)
        {
            var mat = lib.Create(basis);
            mat.Name = name;
            mat.Color = color;
            mat.Roughness = roughness;
            return mat;
        }
    }

    // ------------------------------------------------------------------ shell

    private static void Room(Transform root, Materials m)
    {
        // With the present constants: w 4.4, d 4.0, h 3.2 and a mid-height cy of 0.15.
        float w = 2 * HalfX, d = 2 * HalfZ, h = CeilingY - FloorY, cy = (CeilingY + FloorY) / 2f;
        var c = Centre;
        // Planks: one slab per board, so the floor reads as wood and not as one sheet.
        const float plank = 0.2f;
        // Rounded up so that a width that is no multiple of the plank is still covered, with the
        // last board running under the wall. Now 4.4 / 0.2 gives 22 boards, centred from x -2.1 to
        // 2.1.
        int boards = (int)MathF.Ceiling(w / plank);
        for (int i = 0; i < boards; i++)
        {
            float x = -HalfX + plank * (i + 0.5f);
            var mat = i % 2 == 0 ? m.Floor : m.Walnut;
            // Each board is 4 mm narrower than its pitch, which leaves a visible joint. The centre
            // lies half the 0.04 thickness down, so the walking surface is at FloorY.
            Static(root, $"Floor board {i}", Boxes.Bevelled(new Vector3(plank - 0.004f, 0.04f, d), 0.003f), new Vector3(x, FloorY - 0.02f, c.Z), mat);
        }
        Static(root, "Rug", Boxes.Rounded(new Vector3(1.6f, 0.01f, 1.2f), 0.005f, 2), new Vector3(c.X, FloorY + 0.005f, c.Z), m.Rug);
        // Wider than the rug by 0.05 on each side and 4 mm lower at the top (0.006 against 0.010
        // above the floor), so only a brass edge shows and the two surfaces don't flicker against
        // each other.
        Static(root, "Rug border", Boxes.Rounded(new Vector3(1.7f, 0.008f, 1.3f), 0.004f, 2), new Vector3(c.X, FloorY + 0.002f, c.Z), m.Brass);

        // The walls are 0.1 thick and pushed outwards by half of that, so their inner faces lie
        // exactly on the room's half sizes.
        Static(root, "Wall west", Boxes.Bevelled(new Vector3(0.1f, h, d), 0.004f), new Vector3(-HalfX - 0.05f, cy, c.Z), m.Wall);
        Static(root, "Wall east", Boxes.Bevelled(new Vector3(0.1f, h, d), 0.004f), new Vector3(HalfX + 0.05f, cy, c.Z), m.Wall);
        // The extra 0.2 of width covers the ends of the west and east walls and closes the
        // corners.
        Static(root, "Wall north", Boxes.Bevelled(new Vector3(w + 0.2f, h, 0.1f), 0.004f), new Vector3(c.X, cy, c.Z + HalfZ + 0.05f), m.Wall);
        Static(root, "Wall south", Boxes.Bevelled(new Vector3(w + 0.2f, h, 0.1f), 0.004f), new Vector3(c.X, cy, c.Z - HalfZ - 0.05f), m.Wall);
        // Wainscot: a dark wooden band round the lower walls with a brass rail on top.
        float wainH = 0.9f, wy = FloorY + wainH / 2f;
        Static(root, "Wainscot west", Boxes.Bevelled(new Vector3(0.03f, wainH, d), 0.004f), new Vector3(-HalfX + 0.015f, wy, c.Z), m.Walnut);
        Static(root, "Wainscot east", Boxes.Bevelled(new Vector3(0.03f, wainH, d), 0.004f), new Vector3(HalfX - 0.015f, wy, c.Z), m.Walnut);
        Static(root, "Wainscot north", Boxes.Bevelled(new Vector3(w, wainH, 0.03f), 0.004f), new Vector3(c.X, wy, c.Z + HalfZ - 0.015f), m.Walnut);
        Static(root, "Wainscot south", Boxes.Bevelled(new Vector3(w, wainH, 0.03f), 0.004f), new Vector3(c.X, wy, c.Z - HalfZ + 0.015f), m.Walnut);
        float railY = FloorY + wainH;
        Static(root, "Rail west", Primitives.Cylinder(0.012f, d, 12, Axis.Z), new Vector3(-HalfX + 0.04f, railY, c.Z), m.Brass);
        Static(root, "Rail east", Primitives.Cylinder(0.012f, d, 12, Axis.Z), new Vector3(HalfX - 0.04f, railY, c.Z), m.Brass);
        Static(root, "Rail north", Primitives.Cylinder(0.012f, w, 12, Axis.X), new Vector3(c.X, railY, c.Z + HalfZ - 0.04f), m.Brass);
        Static(root, "Rail south", Primitives.Cylinder(0.012f, w, 12, Axis.X), new Vector3(c.X, railY, c.Z - HalfZ + 0.04f), m.Brass);

        // Coffered ceiling: a slab with dark beams across it.
        Static(root, "Ceiling", Boxes.Bevelled(new Vector3(w + 0.2f, 0.08f, d + 0.2f), 0.004f), new Vector3(c.X, CeilingY + 0.04f, c.Z), m.Ceiling);
        // Five beams at x -1.8 to 1.8, each hanging 0.12 below the ceiling.
        for (int i = -2; i <= 2; i++)
            Static(root, $"Beam {i}", Boxes.Bevelled(new Vector3(0.09f, 0.12f, d), 0.006f), new Vector3(c.X + i * 0.9f, CeilingY - 0.06f, c.Z), m.Walnut);
        // These hang only 0.10, so where they cross the long beams the undersides are 2 cm apart
        // and don't share a plane.
        for (int i = -1; i <= 1; i++)
            Static(root, $"Cross beam {i}", Boxes.Bevelled(new Vector3(w, 0.1f, 0.08f), 0.006f), new Vector3(c.X, CeilingY - 0.05f, c.Z + i * 1.3f), m.Walnut);
    }

    private static void Pedestal(Transform root, Materials m)
    {
        var c = Centre;
        float baseY = FloorY, top = PedestalTop;
        // 1.15 of total height less 0.1 gives 1.05. The plinth takes the lowest 0.08, so the body
        // runs from -1.37 to -0.32 and leaves 0.02 below PedestalTop for what lies on it.
        float body = top - baseY - 0.1f;
        Static(root, "Pedestal plinth", Boxes.Bevelled(new Vector3(0.74f, 0.08f, 0.56f), 0.01f), new Vector3(c.X, baseY + 0.04f, c.Z), m.Trim);
        Static(root, "Pedestal body", Boxes.Bevelled(new Vector3(0.62f, body, 0.44f), 0.012f), new Vector3(c.X, baseY + 0.08f + body / 2f, c.Z), m.Walnut);
        // Fluting: vertical brass strips on the long sides.
        foreach (float sx in new[] { -0.2f, 0f, 0.2f })
            foreach (float sz in new[] { -1f, 1f })
                Static(root, $"Pedestal strip {sx:0.0} {sz}", Boxes.Bevelled(new Vector3(0.012f, body - 0.1f, 0.006f), 0.002f),
                    new Vector3(c.X + sx, baseY + 0.08f + body / 2f, c.Z + sz * 0.222f), m.Brass);
        Static(root, "Pedestal cap", Boxes.Bevelled(new Vector3(0.72f, 0.02f, 0.54f), 0.006f), new Vector3(c.X, top - 0.02f - 0.01f, c.Z), m.Trim);
        // Lowered by half its thickness so that its upper face is PedestalTop, level with the
        // collider. The cradles below stand on that height.
        Static(root, "Pedestal felt", Boxes.Rounded(new Vector3(0.64f, 0.01f, 0.46f), 0.004f, 2), new Vector3(c.X, top - 0.005f, c.Z), m.Felt);
        // Two padded cradles the weapon seems to rest above.
        foreach (float x in new[] { -0.16f, 0.16f })
            Static(root, $"Cradle {x:+0.0;-0.0}", Boxes.Rounded(new Vector3(0.05f, 0.05f, 0.16f), 0.015f, 3), new Vector3(c.X + x, top + 0.025f, c.Z), m.Felt);
    }

    // Facing the start view (the camera starts on the +X side looking at -X).
    private static void LongGunWall(Transform root, Materials m)
    {
        var c = Centre;
        float x = -HalfX + 0.03f;
        // The panel runs from -0.5, just above the wainscot rail at -0.55, to 1.55, clear of the
        // ceiling beams.
        float y0 = FloorY + 0.95f, y1 = CeilingY - 0.2f;
        Static(root, "Slat backing", Boxes.Bevelled(new Vector3(0.02f, y1 - y0, 2.8f), 0.003f), new Vector3(x + 0.01f, (y0 + y1) / 2f, c.Z), m.Trim);
        // The cast drops the remainder: 2.05 / 0.1 gives 20 whole slats. At 0.075 tall on a 0.1
        // pitch they leave gaps of 0.025 through which the dark backing shows.
        int slats = (int)((y1 - y0) / 0.1f);
        for (int i = 0; i < slats; i++)
            Static(root, $"Slat {i}", Boxes.Bevelled(new Vector3(0.02f, 0.075f, 2.8f), 0.004f), new Vector3(x + 0.03f, y0 + 0.05f + i * 0.1f, c.Z), m.Slat);
        // Long guns on hooks, muzzles up-right, and a brass nameplate under each.
        int[] guns = [4, 6, 7, 5, 3];
        // The numbers in the array are weapon indices for Display, and their order is the order
        // along Z. Adding a sixth gun would need a smaller spacing, since five already span -1.1
        // to 1.1 of a panel 2.8 wide.
        for (int i = 0; i < guns.Length; i++)
        {
            float z = c.Z - 1.1f + i * 0.55f;
            // Alternates between 0.15 and 0.60, so neighbours only 0.55 apart in Z sit at
            // different heights.
            float y = 0.15f + (i % 2) * 0.45f;
            Display(root, $"Wall gun {i}", guns[i], new Vector3(x + 0.07f, y, z), Mathx.Euler(-4f, 0f, 0f));
            foreach (float dz in new[] { -0.12f, 0.12f })
                Static(root, $"Hook {i} {dz:+0.0;-0.0}", Primitives.Cylinder(0.006f, 0.08f, 8, Axis.X), new Vector3(x + 0.08f, y - 0.05f, z + dz), m.Black);
            Static(root, $"Nameplate {i}", Boxes.Bevelled(new Vector3(0.008f, 0.04f, 0.16f), 0.002f), new Vector3(x + 0.05f, y - 0.17f, z), m.Brass);
        }
    }

    private static void Pegboard(Transform root, Materials m)
    {
        var c = Centre;
        // Reference depth 0.03 inside the north wall. All that follows subtracts from it, so a
        // larger offset means further into the room: frame, board, holes, pegs, pistols.
        float z = c.Z + HalfZ - 0.03f;
        float y0 = FloorY + 1.0f, y1 = CeilingY - 0.25f;
        Static(root, "Pegboard frame", Boxes.Bevelled(new Vector3(3.0f, y1 - y0 + 0.06f, 0.03f), 0.004f), new Vector3(c.X, (y0 + y1) / 2f, z - 0.01f), m.Walnut);
        Static(root, "Pegboard", Boxes.Bevelled(new Vector3(2.9f, y1 - y0, 0.012f), 0.002f), new Vector3(c.X, (y0 + y1) / 2f, z - 0.03f), m.Board);
        // Peg holes as dark dots on a grid (one combined mesh).
        var dot = Primitives.Cylinder(0.006f, 0.004f, 6, Axis.Z);
        var parts = new List<(Mesh, Matrix4x4)>();
        // Columns are counted from the board's middle, but rows run in room heights, so the middle
        // height is taken off to make both relative to the combined mesh. The steps are added up
        // in floats, so rounding can decide whether the last row or column at the limit appears.
        for (float px = -1.4f; px <= 1.4f; px += 0.1f)
            for (float py = y0 + 0.05f; py <= y1 - 0.05f; py += 0.1f)
                parts.Add((dot, Matrix4x4.CreateTranslation(px, py - (y0 + y1) / 2f, 0f)));
        // One object for over 500 dots, not one each. The board's front face is at z - 0.036 and
        // the dots reach z - 0.039, so they stand 3 mm proud and stay visible without real holes
        // being cut.
        Static(root, "Peg holes", MeshBuilder.Combine(parts, "Peg holes"), new Vector3(c.X, (y0 + y1) / 2f, z - 0.037f), m.Trim);
        int[] pistols = [0, 1, 2];
        for (int i = 0; i < pistols.Length; i++)
        {
            float x = c.X - 0.9f + i * 0.9f;
            Display(root, $"Board pistol {i}", pistols[i], new Vector3(x, 0.35f, z - 0.09f), Mathx.Euler(0f, -90f, 0f));
            // The two pegs start in the board's face and sit 0.06 below the pistol's position, at
            // uneven distances either side of it. Move them together with the pistol.
            Static(root, $"Peg {i}", Primitives.Cylinder(0.005f, 0.07f, 8, Axis.Z), new Vector3(x - 0.05f, 0.29f, z - 0.07f), m.Steel);
            Static(root, $"Peg {i}b", Primitives.Cylinder(0.005f, 0.07f, 8, Axis.Z), new Vector3(x + 0.07f, 0.29f, z - 0.07f), m.Steel);
        }
    }

    // Behind the start view: a glass-topped walnut counter along the east wall.
    private static void Counter(Transform root, Materials m)
    {
        var c = Centre;
        float x = HalfX - 0.4f, top = -0.45f, depth = 0.55f, len = 2.4f;
        // Stops 0.3 below the top to leave room for the display space: the body fills -1.45 to
        // -0.75, and the brass posts bridge the rest up to -0.45.
        Static(root, "Counter body", Boxes.Bevelled(new Vector3(depth, top - FloorY - 0.3f, len), 0.01f), new Vector3(x, FloorY + (top - FloorY - 0.3f) / 2f, c.Z), m.Walnut);
        Static(root, "Counter shelf felt", Boxes.Bevelled(new Vector3(depth - 0.04f, 0.02f, len - 0.04f), 0.003f), new Vector3(x, top - 0.3f + 0.01f, c.Z), m.Felt);
        foreach (float dz in new[] { -len / 2f + 0.015f, len / 2f - 0.015f })
            foreach (float dx in new[] { -depth / 2f + 0.015f, depth / 2f - 0.015f })
                Static(root, $"Counter post {dx:+0.0;-0.0} {dz:+0.0;-0.0}", Boxes.Bevelled(new Vector3(0.03f, 0.3f, 0.03f), 0.003f), new Vector3(x + dx, top - 0.15f, c.Z + dz), m.Brass);
        Static(root, "Counter top frame", Boxes.Bevelled(new Vector3(depth + 0.02f, 0.02f, len + 0.02f), 0.004f), new Vector3(x, top, c.Z), m.Brass);
        // Casts no shadow, so the pane does not darken the guns and felt beneath it, and is kept
        // out of the static geometry.
        Static(root, "Counter glass", Boxes.Bevelled(new Vector3(depth - 0.02f, 0.012f, len - 0.02f), 0.002f), new Vector3(x, top + 0.012f, c.Z), m.Glass, shadows: false, isStatic: false);
        Static(root, "Counter glass front", Boxes.Bevelled(new Vector3(0.01f, 0.28f, len - 0.04f), 0.002f), new Vector3(x - depth / 2f + 0.01f, top - 0.15f, c.Z), m.Glass, shadows: false, isStatic: false);
        // The loop index is also the weapon number, so the counter shows weapons 0 to 2, the same
        // ones as the pegboard.
        for (int i = 0; i < 3; i++)
            Display(root, $"Counter pistol {i}", i, new Vector3(x, top - 0.25f, c.Z - 0.7f + i * 0.7f), Mathx.Euler(0f, 0f, 90f));
    }

    private static void Shelves(Transform root, Materials m)
    {
        var c = Centre;
        // With a depth of 0.3, this puts the back edge of each shelf flush with the front of the
        // wainscot, 0.03 from the wall.
        float z = c.Z - HalfZ + 0.18f;
        for (int s = 0; s < 3; s++)
        {
            float y = FloorY + 1.1f + s * 0.38f;
            Static(root, $"Shelf {s}", Boxes.Bevelled(new Vector3(2.6f, 0.025f, 0.3f), 0.004f), new Vector3(c.X, y, z), m.Walnut);
            for (int i = 0; i < 9; i++)
            {
                // Adding the shelf number shifts the colour sequence by one on each shelf, so
                // equal colours don't stack in columns.
                var mat = ((i + s) % 3) switch { 0 => m.Card, 1 => m.CardRed, _ => m.CardGreen };
                // Varies the sizes by arithmetic, so every build gives the same shelves. Box 2 on
                // shelf 1 has 11 % 3 = 2, so it is 0.20 wide, and 4 % 2 = 0, so it is 0.09 tall.
                // The widest box still leaves 0.08 free on the 0.28 pitch.
                float bw = 0.14f + ((i * 5 + s) % 3) * 0.03f, bh = 0.09f + ((i + s * 2) % 2) * 0.05f;
                // The height adds half the shelf's thickness and half the box's, so boxes of
                // either height stand on the board.
                Static(root, $"Ammo box {s} {i}", Boxes.Bevelled(new Vector3(bw, bh, 0.1f), 0.004f), new Vector3(c.X - 1.15f + i * 0.28f, y + 0.0125f + bh / 2f, z + 0.02f), mat);
            }
        }
        foreach (float x in new[] { -1.3f, 1.3f })
            Static(root, $"Shelf bracket {x:+0.0;-0.0}", Boxes.Bevelled(new Vector3(0.03f, 0.9f, 0.28f), 0.003f), new Vector3(c.X + x, FloorY + 1.5f, z), m.Trim);
    }

    private static void Lights(Transform root, Materials m)
    {
        // The key light's position is written twice below, once as its place and once to work out
        // the direction to the centre. Change both together or the spot will miss the weapon.
        var c = Centre;
        // The key light on the weapon, with shadows on the felt.
        Light(root, "Key light", new Vector3(c.X + 0.5f, 1.55f, c.Z - 0.35f), Mathx.LookRotation(c - new Vector3(c.X + 0.5f, 1.55f, c.Z - 0.35f)), l =>
        {
            l.Type = LightType.Spot;
            l.Color = new Color(1f, 0.95f, 0.86f);
            l.Intensity = 2.6f;
            l.Range = 4f;
            l.SpotAngle = 50f;
            l.InnerSpotAngle = 24f;
            // The only light here that turns shadows on; the others leave the setting alone.
            l.Shadows = true;
        });
        // Warm pendants over the room's corners, each with its shade and a glowing bulb.
        var shade = Lathe.Revolve([new(0f, 0.0f), new(0.02f, 0f), new(0.03f, -0.04f), new(0.13f, -0.16f), new(0.125f, -0.165f), new(0f, -0.02f)], 24, Axis.Y, name: "Lamp shade");
        // The shade and bulb meshes are made once and shared by all four pendants.
        var bulb = Primitives.Sphere(0.04f, 12, 8);
        var pendants = new[] { new Vector3(-1.1f, 0f, -0.9f), new Vector3(1.1f, 0f, -0.9f), new Vector3(-1.1f, 0f, 0.9f), new Vector3(1.1f, 0f, 0.9f) };
        for (int i = 0; i < pendants.Length; i++)
        {
            // The hanging point at height 1.20. The X and Z come from the offsets around the
            // centre, which fall between the ceiling beams; the zero Y in the array is not used.
            var p = new Vector3(c.X + pendants[i].X, CeilingY - 0.55f, c.Z + pendants[i].Z);
            Static(root, $"Pendant cord {i}", Primitives.Cylinder(0.004f, 0.45f, 6), p + new Vector3(0f, 0.27f, 0f), m.Black);
            Static(root, $"Pendant shade {i}", shade, p + new Vector3(0f, 0.05f, 0f), m.Brass);
            Static(root, $"Pendant bulb {i}", bulb, p - new Vector3(0f, 0.08f, 0f), m.Lamp, shadows: false);
            // Sits at 1.08, just under the shade's rim at 1.085, so the source is outside the
            // shade and below the bulb.
            Light(root, $"Pendant {i}", p - new Vector3(0f, 0.12f, 0f), Quaternion.Identity, l =>
            {
                l.Type = LightType.Point;
                l.Color = new Color(1f, 0.78f, 0.5f);
                l.Intensity = 1.1f;
                l.Range = 2.6f;
            });
        }
        // A soft cool fill from the long-gun wall, so the weapon's far side does not go black.
        Light(root, "Fill", new Vector3(c.X - 1.4f, 0.6f, c.Z + 0.4f), Quaternion.Identity, l =>
        {
            l.Type = LightType.Point;
            l.Color = new Color(0.72f, 0.8f, 1f);
            l.Intensity = 0.6f;
            l.Range = 3.5f;
        });
        // Wall washers on the display walls.
        Light(root, "Gun wall wash", new Vector3(-HalfX + 0.6f, CeilingY - 0.15f, c.Z), Mathx.Euler(75f, -90f, 0f), l =>
        {
            l.Type = LightType.Spot;
            l.Color = new Color(1f, 0.86f, 0.66f);
            l.Intensity = 1.6f;
            l.Range = 3f;
            l.SpotAngle = 100f;
            l.InnerSpotAngle = 50f;
        });
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>A real weapon model on display (dynamic: it keeps its own materials and is lit live).</summary>
    private static void Display(Transform root, string name, int weapon, Vector3 position, Quaternion rotation)
    {
        // The holder carries the pose and the model is put beneath it, so the model itself needs
        // no placing. It is made before the lookup, so an unknown weapon leaves an empty holder
        // and a warning, and the rest of the room is still built.
        var holder = new SceneObject(name, root);
        holder.Transform.Position = position;
        holder.Transform.Rotation = rotation;
        var model = WeaponModels.Define(weapon);
        if (model == null)
        {
            Log.Warning($"Showroom: weapon {weapon} has no model; its display spot stays empty");
            return;
        }
        model.Instantiate(holder.Transform);
    }

    private static SceneObject Static(Transform root, string name, Mesh mesh, Vector3 position, Material material, bool shadows = true,
        bool isStatic = true)
    {
        // Sets no rotation, so meshes must be made along the right axis from the start, as the
        // cylinders are with their Axis argument.
        var o = new SceneObject(name, root);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Material = material;
            // A transparent material overrides the caller's wish and keeps the piece dynamic. The
            // material is read here, so it must not be null.
            r.Static = isStatic && !material.Transparent;
            r.CastShadows = shadows;
        });
        return o;
    }

    private static void Light(Transform root, string name, Vector3 position, Quaternion rotation, Action<Light> set)
    {
        var o = new SceneObject(name, root);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        // The component type is inferred from the callback's parameter, so this adds a Light,
        // which the callback then sets up.
        o.AddComponent(set);
    }

    private static void Catcher(Transform root, string name, Vector3 centre, Vector3 size)
    {
        // Gets a collider but no mesh or renderer, so it is never drawn. The visible surface has
        // to be made separately and kept at the same height.
        var o = new SceneObject(name, root);
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>(b => b.Size = size);
    }
}
