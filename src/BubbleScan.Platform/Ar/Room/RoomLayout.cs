/*
 * Builds the fixed contents of the simulated room. Build runs from the SimulatedRoom constructor
 * and passes the room, one Parts collector and one Random through Shell, Table, Bookcase,
 * WallPieces and Furniture. Each step appends drawn geometry to Parts and registers occluders,
 * solids, surfaces or tracking details with the room; Parts.AddTo then turns the geometry into one
 * mesh per texture and light. The steps share one random sequence, so reordering them or adding a
 * draw changes the books and details placed afterwards. Table also sets ScanObjectBase, where the
 * constructor stands the scanned object once Build returns.
 */
using System.Numerics;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Ar.Room;

/// <summary>
/// Furnishes the 5 × 5 m room: oak floor and rug, plastered walls (the west one bare), a bookcase,
/// pictures, a window, a door, a cabinet, lamps, and the table whose top stands 0.75 m high.
/// </summary>
static class RoomLayout
{
    public const float TableHeight = 0.75f;
    /// <summary>
    /// The top is a slab 4 cm thick, 1.2 m by 0.8 m, from y = 0.71 to 0.75. Legs, apron and the
    /// scanned object's place are derived from these corners; the rug is not.
    /// </summary>
    public static readonly Vector3 TableMin = new(-0.6f, TableHeight - 0.04f, 0f);
    public static readonly Vector3 TableMax = new(0.6f, TableHeight, 0.8f);

    /// <summary>A wall seen from inside: where its left end meets the floor, its right and its normal.</summary>
    readonly record struct Wall(Vector3 Origin, Vector3 Right, Vector3 Normal, BoxFaces Front);

    /// <summary>
    /// Going north, east, south, west, each wall's right end is the next one's origin: North runs 5
    /// m along +X from (-2.5, 0, 2.5) to (2.5, 0, 2.5), where East starts. Front names the box face
    /// that looks along Normal, so the two must change together.
    /// </summary>
    static readonly Wall North = new(new(-2.5f, 0, 2.5f), Vector3.UnitX, -Vector3.UnitZ, BoxFaces.NegZ);
    static readonly Wall South = new(new(2.5f, 0, -2.5f), -Vector3.UnitX, Vector3.UnitZ, BoxFaces.PosZ);
    static readonly Wall East = new(new(2.5f, 0, 2.5f), -Vector3.UnitZ, -Vector3.UnitX, BoxFaces.NegX);
    static readonly Wall West = new(new(-2.5f, 0, -2.5f), Vector3.UnitZ, Vector3.UnitX, BoxFaces.PosX);

    sealed class Parts
    {
        readonly Dictionary<(string, LightResponse), MeshBuilder> builders = new();

        /// <summary>
        /// Makes the builder on first use, so callers simply append. Asking again for the same pair
        /// continues the same mesh: table legs, apron and bookcase boards all land in one darkwood
        /// part.
        /// </summary>
        public MeshBuilder this[string texture, LightResponse light = LightResponse.Lit]
        {
            get
            {
                if (!builders.TryGetValue((texture, light), out var b)) builders[(texture, light)] = b = new MeshBuilder();
                return b;
            }
        }

        // The lamp shade is an open tube: its inside shows from above and below.
        static readonly string[] SeenFromBehind = ["shade"];

        /// <summary>
        /// Must run after the last piece, since a texture first used later would get no part. The
        /// texture name doubles as the part's name and must differ from
        /// SimulatedRoom.ScanObjectPartName, or placing the scanned object would remove the part.
        /// </summary>
        public void AddTo(SimulatedRoom room)
        {
            foreach (var ((texture, light), builder) in builders)
            {
                // Everything else is a closed box or faces into the room, where the phone always is.
                var mesh = builder.Build(texture);
                mesh.FrontFacesOnly = !SeenFromBehind.Contains(texture);
                room.AddPart(new RoomPart(texture, mesh, texture, Color.White) { Light = light });
            }
        }
    }

    public static void Build(SimulatedRoom room, Random random)
    {
        var parts = new Parts();
        Shell(room, parts, random);
        Table(room, parts, random);
        Bookcase(room, parts, random);
        WallPieces(room, parts, random);
        Furniture(room, parts, random);
        parts.AddTo(room);
    }

    /// <summary>
    /// Floor, ceiling and walls get details without an owner box and are not occluders.
    /// SimulatedRoom.DetailAlong finds hits on them from the room's size instead, so the dimensions
    /// here have to agree with SimulatedRoom.Size.
    /// </summary>
    static void Shell(SimulatedRoom room, Parts parts, Random random)
    {
        // The edge order matters: v × u points into the room, up for the floor, down for the
        // ceiling and along Normal for the walls, and these meshes are drawn from the front only.
        var floor = (corner: new Vector3(-2.5f, 0, -2.5f), u: new Vector3(5, 0, 0), v: new Vector3(0, 0, 5));
        parts["floor"].AddQuad(floor.corner, floor.u, floor.v);
        room.AddFeatures(floor.corner, floor.u, floor.v, 14, random);
        room.AddSurface(new RoomSurface("Floor", 0, new Vector2(-2.5f, -2.5f), new Vector2(2.5f, 2.5f), 0.1f));

        var ceiling = (corner: new Vector3(-2.5f, 2.6f, 2.5f), u: new Vector3(5, 0, 0), v: new Vector3(0, 0, -5));
        parts["ceiling"].AddQuad(ceiling.corner, ceiling.u, ceiling.v);
        room.AddFeatures(ceiling.corner, ceiling.u, ceiling.v, 1.5f, random);

        foreach (var wall in new[] { North, South, East, West })
        {
            var u = wall.Right * 5;
            var v = new Vector3(0, 2.6f, 0);
            parts["plaster"].AddQuad(wall.Origin, u, v);
            // The west wall is bare paint: little for tracking to hold on to up close.
            room.AddFeatures(wall.Origin, u, v, wall == West ? 0.6f : 3f, random);
            var skirtingMin = wall.Origin;
            var skirtingMax = wall.Origin + u + new Vector3(0, 0.09f, 0) + wall.Normal * 0.015f;
            // Right and Normal may point down an axis, so the corners are sorted first. South
            // gives (2.5, 0, -2.5) and (-2.5, 0.09, -2.485), which become min (-2.5, 0, -2.5) and
            // max (2.5, 0.09, -2.485).
            parts["skirting"].AddBox(Vector3.Min(skirtingMin, skirtingMax), Vector3.Max(skirtingMin, skirtingMax), wall.Front | BoxFaces.PosY);
        }
    }

    static void Table(SimulatedRoom room, Parts parts, Random random)
    {
        parts["table"].AddBox(TableMin, TableMax);
        room.AddOccluder(new RoomBox("Table top", TableMin, TableMax) { Detail = 0.7f }, 60, random, BoxFaces.PosY);
        room.AddSurface(new RoomSurface("Table", TableHeight, new Vector2(TableMin.X, TableMin.Z), new Vector2(TableMax.X, TableMax.Z), 0.05f));
        // The middle of the table top, (0, 0.75, 0.4) with the present corners.
        room.ScanObjectBase = new Vector3((TableMin.X + TableMax.X) / 2, TableHeight, (TableMin.Z + TableMax.Z) / 2);

        const float leg = 0.05f, inset = 0.04f;
        // Both loops give a leg's lower corner, so the far side also subtracts the leg's width: x
        // is -0.56 or 0.51, z is 0.04 or 0.71.
        foreach (float x in new[] { TableMin.X + inset, TableMax.X - inset - leg })
            foreach (float z in new[] { TableMin.Z + inset, TableMax.Z - inset - leg })
            {
                var min = new Vector3(x, 0, z);
                var max = new Vector3(x + leg, TableMin.Y, z + leg);
                parts["darkwood"].AddBox(min, max, BoxFaces.All & ~BoxFaces.NegY);
                room.AddOccluder(new RoomBox("Table leg", min, max) { Detail = 0.3f }, 25, random);
            }
        // The apron under the top, between the legs.
        var apronMin = new Vector3(TableMin.X + inset, TableMin.Y - 0.08f, TableMin.Z + inset);
        var apronMax = new Vector3(TableMax.X - inset, TableMin.Y, TableMax.Z - inset);
        parts["darkwood"].AddBox(apronMin, apronMax, BoxFaces.All & ~BoxFaces.PosY);
        // A solid stops the phone but does not count in Blocked or DetailAlong.
        room.AddSolid(apronMin, apronMax);

        // The rug's centre is (0, 0.4), the same as the table's. The shadow painted in
        // TexturePainters.Rug relies on that and on both sizes: 1.2 m of table over 2.4 m of rug
        // is the span from u = 0.25 to 0.75.
        var rugMin = new Vector3(-1.2f, 0, -0.7f);
        var rugMax = new Vector3(1.2f, 0.008f, 1.5f);
        parts["rug"].AddBox(rugMin, rugMax, BoxFaces.All & ~BoxFaces.NegY);
        room.AddOccluder(new RoomBox("Rug", rugMin, rugMax) { Detail = 0.9f }, 40, random, BoxFaces.PosY);
    }

    // A bookcase against the north wall, its four shelves filled with books of every size and colour.
    static void Bookcase(SimulatedRoom room, Parts parts, Random random)
    {
        float x0 = -2.2f, x1 = -0.8f, back = 2.5f, front = 2.15f, top = 1.9f;
        const float board = 0.02f;
        var wood = parts["darkwood"];
        // Draws a board and makes it an occluder in one go, with details only on its front and
        // top.
        void Board(Vector3 min, Vector3 max)
        {
            wood.AddBox(min, max);
            room.AddOccluder(new RoomBox("Bookcase", min, max) { Detail = 0.4f }, 30, random, BoxFaces.NegZ | BoxFaces.PosY);
        }
        Board(new(x0, 0, front), new(x0 + board, top, back));
        Board(new(x1 - board, 0, front), new(x1, top, back));
        Board(new(x0, top - board, front), new(x1, top, back));
        Board(new(x0 + board, 0, front), new(x1 - board, 0.08f, back));
        // Heights the books stand on. The first is the top of the plinth added just above, so only
        // the other three need a board, whose upper face lies at the given height.
        float[] shelves = [0.08f, 0.52f, 0.96f, 1.4f];
        foreach (float y in shelves.Skip(1)) Board(new(x0 + board, y - board, front), new(x1 - board, y, back));

        var books = parts["books"];
        for (int level = 0; level < shelves.Length; level++)
        {
            float floorY = shelves[level];
            // Free height up to the underside of the next board: 0.52 - 0.02 - 0.08 = 0.42 m on
            // the lowest shelf, 1.9 - 0.02 - 1.4 = 0.48 m on the highest.
            float headroom = (level + 1 < shelves.Length ? shelves[level + 1] - board : top - board) - floorY;
            float x = x0 + board + 0.01f;
            var levelMin = new Vector3(x, floorY, front);
            float tallest = 0;
            var spines = new List<(Vector3 Min, Vector3 Max)>();
            // x only grows, by a gap or by a book, so the loop ends. The 6 cm reserve exceeds the
            // widest book, 5.3 cm, which keeps books clear of the right side board.
            while (x < x1 - board - 0.06f)
            {
                // About one time in twelve a gap of 5 to 15 cm is left instead of a book.
                if (random.NextSingle() < 0.08f) { x += 0.05f + random.NextSingle() * 0.1f; continue; }
                float w = 0.018f + random.NextSingle() * 0.035f;
                float h = MathF.Min(headroom - 0.03f, 0.17f + random.NextSingle() * 0.15f);
                float d = 0.15f + random.NextSingle() * 0.1f;
                var min = new Vector3(x, floorY, front + 0.015f);
                var max = new Vector3(x + w, floorY + h, front + 0.015f + d);
                // Picks one of the sixteen spines that TexturePainters.Books paints side by side;
                // column 5 maps to u from 0.3125 to 0.375. The 16 must match there.
                int column = random.Next(16);
                books.AddBox(min, max, new Vector2(column / 16f, 0), new Vector2((column + 1) / 16f, 1), BoxFaces.All & ~BoxFaces.NegY);
                spines.Add((min, max));
                tallest = MathF.Max(tallest, h);
                x += w + 0.002f;
            }
            // One box per shelf stands for its books when deciding what hides what.
            int owner = room.AddOccluder(new RoomBox("Books", levelMin, new Vector3(x, floorY + tallest * 0.8f, back)) { Detail = 1f }, 0, random);
            // The shelf box was added with density 0, so its details come from the spines
            // themselves. They lie 1.5 cm behind the box's front face and carry its index as
            // owner, which lets a visibility test pass it as the box to ignore.
            foreach (var (min, max) in spines)
                FeatureSampler.SampleQuad(min, new Vector3(max.X - min.X, 0, 0), new Vector3(0, max.Y - min.Y, 0), 350, owner, random, room.FeatureList);
        }
    }

    /// <summary>A box standing out from a wall: along and y from the wall's left floor corner.</summary>
    static (Vector3 Min, Vector3 Max, Vector3 Corner, Vector3 U, Vector3 V) OnWall(Wall wall, float along, float width, float y, float height, float depth)
    {
        // The front lower left corner, seen from the room. For the door, 0.3 m along South and 3
        // cm deep, it is (2.2, 0, -2.47), and the box spans (1.3, 0, -2.5) to (2.2, 2.05, -2.47).
        var corner = wall.Origin + wall.Right * along + new Vector3(0, y, 0) + wall.Normal * depth;
        var u = wall.Right * width;
        var v = new Vector3(0, height, 0);
        var back = corner - wall.Normal * depth;
        var far = corner + u + v;
        return (Vector3.Min(back, far), Vector3.Max(back, far), corner, u, v);
    }

    /// <summary>
    /// The front is a quad with its own texture and light; the box behind it supplies only the
    /// edges, leaving out front and back. Density also sets the occluder's Detail, reaching 1 at
    /// 220: the door's 35 gives about 0.16.
    /// </summary>
    static void Hang(SimulatedRoom room, Parts parts, Random random, Wall wall, string texture, float along, float width, float y, float height,
        float depth, float density, LightResponse light = LightResponse.Lit, string sides = "darkwood")
    {
        var (min, max, corner, u, v) = OnWall(wall, along, width, y, height, depth);
        parts[texture, light].AddQuad(corner, u, v);
        parts[sides].AddBox(min, max, BoxFaces.All & ~wall.Front & ~Opposite(wall.Front));
        room.AddOccluder(new RoomBox(texture, min, max) { Detail = MathF.Min(1f, density / 220f) }, density, random, wall.Front);
    }

    /// <summary>
    /// Expects a single face, not a combination; the last arm serves PosY.
    /// </summary>
    static BoxFaces Opposite(BoxFaces face) => face switch
    {
        BoxFaces.NegX => BoxFaces.PosX, BoxFaces.PosX => BoxFaces.NegX,
        BoxFaces.NegZ => BoxFaces.PosZ, BoxFaces.PosZ => BoxFaces.NegZ,
        BoxFaces.NegY => BoxFaces.PosY, _ => BoxFaces.NegY,
    };

    static void WallPieces(SimulatedRoom room, Parts parts, Random random)
    {
        // The picture sizes keep their textures' proportions: 1.2 × 0.9 m for 512 × 384 here, and
        // 0.5 × 0.625 m for 256 × 320 for the flowers.
        Hang(room, parts, random, North, "landscape", 3.0f, 1.2f, 1.15f, 0.9f, 0.03f, 220);
        Hang(room, parts, random, East, "window", 1.7f, 1.6f, 0.85f, 1.3f, 0.025f, 120, LightResponse.Window, "skirting");
        Hang(room, parts, random, East, "radiator", 1.8f, 1.4f, 0.15f, 0.55f, 0.09f, 40, sides: "radiator");
        Hang(room, parts, random, South, "door", 0.3f, 0.9f, 0f, 2.05f, 0.03f, 35, sides: "skirting");
        Hang(room, parts, random, South, "abstract", 2.2f, 0.6f, 1.3f, 0.6f, 0.03f, 200, sides: "skirting");
        Hang(room, parts, random, South, "flowers", 3.2f, 0.5f, 1.25f, 0.625f, 0.03f, 220);
        Hang(room, parts, random, West, "skirting", 0.6f, 0.08f, 1.1f, 0.08f, 0.012f, 150, sides: "skirting");
    }

    static void Furniture(SimulatedRoom room, Parts parts, Random random)
    {
        var cabinetMin = new Vector3(2.05f, 0, 1.3f);
        var cabinetMax = new Vector3(2.5f, 0.85f, 2.3f);
        parts["cabinet"].AddBox(cabinetMin, cabinetMax, BoxFaces.All & ~BoxFaces.NegY);
        // No details on the back, which touches the east wall, nor on the side towards the north
        // wall.
        room.AddOccluder(new RoomBox("Cabinet", cabinetMin, cabinetMax) { Detail = 0.5f }, 50, random, BoxFaces.NegX | BoxFaces.PosY | BoxFaces.NegZ);

        // A floor lamp in the south-west corner and a flat lamp on the ceiling.
        var lamp = new Vector3(-2.1f, 0, -2.05f);
        foreach (var (min, max) in new[]
                 {
                     (lamp + new Vector3(-0.15f, 0, -0.15f), lamp + new Vector3(0.15f, 0.03f, 0.15f)),
                     (lamp + new Vector3(-0.015f, 0.03f, -0.015f), lamp + new Vector3(0.015f, 1.45f, 0.015f)),
                 })
        {
            parts["metal"].AddBox(min, max);
            room.AddSolid(min, max);
        }
        var shadeMin = lamp + new Vector3(-0.2f, 1.45f, -0.2f);
        var shadeMax = lamp + new Vector3(0.2f, 1.75f, 0.2f);
        // Without top and bottom the shade is a tube, and Parts.SeenFromBehind keeps its inner
        // side drawn. Its occluder is still a whole box.
        parts["shade", LightResponse.Lamp].AddBox(shadeMin, shadeMax, BoxFaces.All & ~BoxFaces.PosY & ~BoxFaces.NegY);
        room.AddOccluder(new RoomBox("Lamp shade", shadeMin, shadeMax) { Detail = 0.3f }, 20, random);

        var ceilingLampMin = new Vector3(-0.3f, 2.53f, -0.3f);
        var ceilingLampMax = new Vector3(0.3f, 2.6f, 0.3f);
        // The top face is left out because it lies against the ceiling at 2.6 m. This lamp is only
        // drawn: it neither hides anything nor stops the phone.
        parts["lamp", LightResponse.Lamp].AddBox(ceilingLampMin, ceilingLampMax, BoxFaces.All & ~BoxFaces.PosY);
    }
}
