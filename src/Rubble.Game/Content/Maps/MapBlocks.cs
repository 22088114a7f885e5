/*
 * Turns the JSON description of one structure into calls on its StructureBuilder. A caller passes
 * each element to Part or Block; Block picks a method by the element's type, and Repeated runs
 * that method once per copy with a growing offset. Each method reads and checks its properties,
 * calls Reserve against the part limit of the whole map, and only then adds parts, through Add or
 * the builder's Wall. The shared state is the builder, whose part count grows as parts are added,
 * on top of the fixed partsBefore, so an instance serves one structure. Bad input ends in an
 * exception.
 */
using System.Numerics;
using System.Text.Json;

namespace Rubble.Game.Content.Maps;

/// <summary>
/// Expands the parts and building blocks of one structure of a map file into structure parts: walls, four-walled
/// boxes, floors, tower storeys, flat roofs, round towers, stepped pyramids and rows. Positions are in the
/// structure's own frame, y up from its foot; a part whose bottom is at height 0 is earthed unless it says otherwise.
/// </summary>
internal sealed class MapBlocks(StructureBuilder builder, int partsBefore)
{
    /// <summary>
    /// Upper limit for the length, width and depth of walls, boxes, floors, storeys and roofs.
    /// </summary>
    private const float MaxLength = 200;
    /// <summary>
    /// Limits each coordinate as written in the file, from -E to E; the offset of a repeated copy
    /// is added after that check.
    /// </summary>
    private const float E = MapLoader.MaxExtent;

    /// <summary>Parts of the whole map so far, this structure's included.</summary>
    public int Total => partsBefore + builder.PartCount;

    /// <summary>
    /// Reads a part kind by its id. The property name is a parameter because storeys and roofs name
    /// two kinds each, such as "beam" and "plank". An unknown id fails with the list of known ones.
    /// </summary>
    private static PartKind Kind(MapJson j, string name = "kind", string? fallback = null)
    {
        var id = j.Str(name, fallback);
        return PartKinds.ById.TryGetValue(id, out var kind)
            ? kind
            : throw j.Fail($"names an unknown part kind \"{id}\" (known: {string.Join(", ", PartKinds.ById.Keys)})");
    }

    /// <summary>
    /// Takes degrees about x, y and z. The library call wants yaw, pitch, roll, hence the order Y,
    /// X, Z; it turns about z first, then x, then y.
    /// </summary>
    private static Quaternion Rotation(Vector3 degrees)
    {
        const float r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * r, degrees.X * r, degrees.Z * r);
    }

    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>Lowest point of a box of <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    private static float Bottom(Vector3 center, Vector3 size, Quaternion rotation)
    {
        // M12, M22 and M32 are the heights of the box's turned x, y and z axes, so the weighted
        // sum of their absolute values is its full vertical extent. A 2 × 1 × 1 box turned 90°
        // about z gives 2, so its bottom lies 1 below the centre.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        float half = (MathF.Abs(m.M12) * size.X + MathF.Abs(m.M22) * size.Y + MathF.Abs(m.M32) * size.Z) / 2;
        return center.Y - half;
    }

    /// <summary>
    /// Passes one part to the builder. With earthed null, a part counts as earthed when its lowest
    /// point is under 0.01, a margin for rounding; an explicit true or false overrides that.
    /// </summary>
    private void Add(PartKind kind, Vector3 center, Vector3 size, Quaternion rotation, int? joinType = null, bool? earthed = null)
    {
        builder.Add(kind, center, size, rotation, earthed ?? Bottom(center, size, rotation) < 0.01f, joinType);
    }

    /// <summary>
    /// Fails if the given number of parts would exceed the limit; reaching it exactly is allowed.
    /// Nothing is recorded, since Total grows only when parts are added, so call this before
    /// adding. The count is a long so that large products do not overflow.
    /// </summary>
    private void Reserve(MapJson j, long parts)
    {
        if (Total + parts > MapLoader.MaxParts) throw j.Fail($"would take the map past {MapLoader.MaxParts} parts");
    }

    /// <summary>
    /// Gives null when the property is absent, which keeps "not stated" apart from every number in
    /// the range -1 to 9.
    /// </summary>
    private static int? JoinType(MapJson j) => j.Has("joinType") ? j.Int("joinType", -1, 9) : null;

    /// <summary>One explicit part: kind, position, rotation (degrees about x, y, z), size, earthed, joinType.</summary>
    public void Part(JsonElement e, string path)
    {
        var j = new MapJson(e, path, "kind", "position", "rotation", "size", "earthed", "joinType");
        var kind = Kind(j);
        Reserve(j, 1);
        var size = j.Vec("size", 0.02f, MapLoader.MaxPartSize, kind.Size);
        var rotation = Rotation(j.Vec("rotation", -360, 360, Vector3.Zero));
        var center = j.Vec("position", -E, E);
        // Kept null when absent, so that Add decides by height; reading it with a default of false
        // would leave parts on the ground unearthed.
        bool? earthed = j.Has("earthed") ? j.Bool("earthed", false) : null;
        Add(kind, center, size, rotation, JoinType(j), earthed);
    }

    public void Block(JsonElement e, string path)
    {
        // The object check comes first because TryGetProperty throws on other JSON values.
        // Anything without a string "type" gives null and ends in the default case with a message
        // naming the path.
        var head = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        string[] common = ["type", "repeat"];
        // Each list holds the properties that its method reads, besides the two common ones, so
        // list and method have to be changed together.
        switch (head)
        {
            case "wall": Repeated(new MapJson(e, path, [.. common, "kind", "start", "along", "length", "courses", "blockLength", "openings", "joinType"]), Wall); break;
            case "box": Repeated(new MapJson(e, path, [.. common, "kind", "center", "width", "depth", "courses", "windows", "openings", "joinType"]), Box); break;
            case "floor": Repeated(new MapJson(e, path, [.. common, "kind", "center", "width", "depth", "joinType"]), Floor); break;
            case "storey": Repeated(new MapJson(e, path, [.. common, "pillar", "slab", "center", "width", "depth", "columns", "count", "height"]), Storey); break;
            case "roof": Repeated(new MapJson(e, path, [.. common, "center", "width", "depth", "overhang", "beams", "beam", "plank"]), Roof); break;
            case "ring": Repeated(new MapJson(e, path, [.. common, "kind", "center", "radius", "courses", "segments", "height", "gaps", "joinType"]), Ring); break;
            case "pyramid": Repeated(new MapJson(e, path, [.. common, "kind", "center", "base", "levels", "joinType"]), Pyramid); break;
            case "arch": Repeated(new MapJson(e, path, [.. common, "kind", "center", "radius", "segments", "along", "joinType"]), Arch); break;
            case "row": Repeated(new MapJson(e, path, [.. common, "kind", "start", "step", "count", "size", "rotation", "earthed", "joinType"]), Row); break;
            default:
                throw new MapFormatException($"{path} has an unknown block type \"{head}\" (known: wall, box, floor, storey, roof, ring, arch, pyramid, row)");
        }
    }

    /// <summary>
    /// Runs the build method once per copy. The first copy has offset zero; with a step of (4, 0,
    /// 0) and a count of 3 the offsets in x are 0, 4 and 8. The JSON is read and the part limit
    /// checked anew for each copy.
    /// </summary>
    private void Repeated(MapJson j, Action<MapJson, Vector3> build)
    {
        var (count, step, _) = MapLoader.Repeat(j);
        for (int i = 0; i < count; i++) build(j, i * step);
    }

    // ---------------- walls ----------------

    private List<Opening> Openings(MapJson j, string name, float length, int courses)
    {
        // Positions are measured along the wall from its start and may reach its full length;
        // courses count from 0 and may reach the wall's course count. Empty or reversed ranges are
        // refused, so later code can rely on From < To.
        var list = new List<Opening>();
        foreach (var (e, p) in j.Items(name, 200))
        {
            var o = new MapJson(e, p, "from", "to", "fromCourse", "toCourse", "glazed");
            float from = o.Num("from", 0, length), to = o.Num("to", 0, length);
            int c0 = o.Int("fromCourse", 0, courses), c1 = o.Int("toCourse", 0, courses);
            if (to <= from || c1 <= c0) throw o.Fail("must have \"to\" above \"from\" and \"toCourse\" above \"fromCourse\"");
            list.Add(new Opening(from, to, c0, c1, o.Bool("glazed", false)));
        }
        return list;
    }

    /// <summary>
    /// An estimate for the limit check, not the builder's own count: blocks per course rounded up,
    /// plus two. A length of 10 with blocks of 2 gives 7 per course, so 35 for 5 courses. Without a
    /// block length the kind's x size is used.
    /// </summary>
    private static long WallParts(PartKind kind, float length, int courses, float? block) =>
        (long)courses * ((long)MathF.Ceiling(length / (block ?? kind.Size.X)) + 2);

    private void Wall(MapJson j, Vector3 offset)
    {
        var kind = Kind(j);
        float length = j.Num("length", 0.1f, MaxLength);
        int courses = j.Int("courses", 1, 400);
        float? block = j.Has("blockLength") ? j.Num("blockLength", 0.1f, MapLoader.MaxPartSize) : null;
        var along = j.Str("along", "x");
        if (along is not ("x" or "z")) throw j.Fail("\"along\" must be \"x\" or \"z\"");
        // Read after length and courses, because those two are the bounds for every opening.
        var openings = Openings(j, "openings", length, courses);
        // Allows for one further part per opening on top of the blocks.
        Reserve(j, WallParts(kind, length, courses, block) + openings.Count);
        builder.Wall(kind, j.Vec("start", -E, E) + offset, along == "z", length, courses, block, openings, JoinType(j));
    }

    /// <summary>Four walls around a rectangle: front and back (±z) run the full width, the sides fit between them.</summary>
    private void Box(MapJson j, Vector3 offset)
    {
        var kind = Kind(j);
        var c = j.Vec("center", -E, E) + offset;
        float w = j.Num("width", 1, MaxLength), d = j.Num("depth", 1, MaxLength);
        int courses = j.Int("courses", 1, 400);
        float t = kind.Size.Z;
        // The side walls fit between front and back, so the depth has to leave more than 0.1 after
        // two wall thicknesses.
        if (d <= 2 * t + 0.1f) throw j.Fail("is not deep enough for two walls");
        float inner = d - 2 * t;
        var sides = new Dictionary<string, List<Opening>>
        {
            ["front"] = new(), ["back"] = new(), ["left"] = new(), ["right"] = new(),
        };
        if (j.Has("openings"))
        {
            var o = new MapJson(j.Get("openings"), j.Path + ".openings", "front", "back", "left", "right");
            // Openings on the left and right are measured along the shorter inner length, not
            // along the depth. With a depth of 8 and walls 0.5 thick they must lie within 0 to 7.
            foreach (var side in sides.Keys.ToArray())
                sides[side].AddRange(Openings(o, side, side is "front" or "back" ? w : inner, courses));
        }
        if (j.Has("windows"))
        {
            var o = new MapJson(j.Get("windows"), j.Path + ".windows", "width", "spacing", "courses", "glazed");
            // The spacing is from middle to middle, and its lower limit keeps at least 0.2 of wall
            // between neighbouring windows.
            float ww = o.Num("width", 0.2f, 20), spacing = o.Num("spacing", ww + 0.2f, 50);
            bool glazed = o.Bool("glazed", true);
            var rows = new List<(int From, int To)>();
            foreach (var (e, p) in o.Items("courses", 100))
            {
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2 || !e[0].TryGetInt32(out int a) || !e[1].TryGetInt32(out int b) || a < 0 || b <= a || b > courses)
                    throw new MapFormatException($"{p} must be [fromCourse, toCourse] within the box's courses");
                rows.Add((a, b));
            }
            foreach (var side in sides.Keys)
            {
                float len = side is "front" or "back" ? w : inner;
                // Front and back include the corners, so their windows keep clear of the side
                // wall's thickness as well as the 0.5 margin.
                float edge = side is "front" or "back" ? t + 0.5f : 0.5f;
                // Counts the windows that fit. A length of 10 with an edge of 1, windows 1 wide
                // and a spacing of 2 gives floor(3.5) + 1 = 4, with middles at 2, 4, 6 and 8. A
                // wall too short for one gives zero or less, and the loop does not run.
                int n = (int)MathF.Floor((len - 2 * edge - ww) / spacing) + 1;
                for (int i = 0; i < n; i++)
                {
                    float mid = len / 2 + (i - (n - 1) / 2f) * spacing;
                    // A window that overlaps an opening already in the list is left out, so
                    // explicit openings, added earlier, win over windows. Ranges that merely touch
                    // do not count as overlapping.
                    foreach (var (a, b) in rows)
                        if (!sides[side].Any(x => x.From < mid + ww / 2 && x.To > mid - ww / 2 && x.FromCourse < b && x.ToCourse > a))
                            sides[side].Add(new Opening(mid - ww / 2, mid + ww / 2, a, b, glazed));
                }
            }
        }
        Reserve(j, 2 * WallParts(kind, w, courses, null) + 2 * WallParts(kind, inner, courses, null) + sides.Values.Sum(s => s.Count));
        int? jt = JoinType(j);
        // Distances from the box's centre to the walls' centre lines. For 10 × 8 with walls 0.5
        // thick, front and back lie at z = ±3.75 and the sides at x = ±4.75, running from z = -3.5
        // to 3.5.
        float front = d / 2 - t / 2, side2 = w / 2 - t / 2;
        builder.Wall(kind, c + new Vector3(-w / 2, 0, front), false, w, courses, openings: sides["front"], joinType: jt);
        builder.Wall(kind, c + new Vector3(-w / 2, 0, -front), false, w, courses, openings: sides["back"], joinType: jt);
        builder.Wall(kind, c + new Vector3(-side2, 0, -d / 2 + t), true, inner, courses, openings: sides["left"], joinType: jt);
        builder.Wall(kind, c + new Vector3(side2, 0, -d / 2 + t), true, inner, courses, openings: sides["right"], joinType: jt);
    }

    // ---------------- floors, storeys and roofs ----------------

    private void Floor(MapJson j, Vector3 offset)
    {
        var kind = Kind(j, fallback: "slab");
        FloorAt(j, kind, j.Vec("center", -E, E) + offset, j.Num("width", 0.1f, MaxLength), j.Num("depth", 0.1f, MaxLength), JoinType(j));
    }

    /// <summary>Tiles of <paramref name="kind"/> (at most its own size) covering width × depth, bottom at <paramref name="c"/>.Y.</summary>
    private void FloorAt(MapJson j, PartKind kind, Vector3 c, float w, float d, int? joinType)
    {
        // Rounds up so that no tile exceeds the kind's size, with a small tolerance so that
        // rounding noise in an exact fit does not add a row. The minimum of 1 covers very small
        // floors.
        int nx = Math.Max(1, (int)MathF.Ceiling(w / kind.Size.X - 1e-3f)), nz = Math.Max(1, (int)MathF.Ceiling(d / kind.Size.Z - 1e-3f));
        Reserve(j, (long)nx * nz);
        // Tiles shrink evenly to fill the area exactly: a width of 5 with tiles of 2 becomes three
        // of about 1.67. The thickness stays that of the kind.
        var size = new Vector3(w / nx, kind.Size.Y, d / nz);
        for (int x = 0; x < nx; x++)
            for (int z = 0; z < nz; z++)
                Add(kind, c + new Vector3(-w / 2 + size.X * (x + 0.5f), size.Y / 2, -d / 2 + size.Z * (z + 0.5f)), size, Quaternion.Identity, joinType);
    }

    /// <summary>Storeys of pillars on a grid carrying a floor each, stacked <c>count</c> high.</summary>
    private void Storey(MapJson j, Vector3 offset)
    {
        var pillar = Kind(j, "pillar", "pillar");
        var slab = Kind(j, "slab", "slab");
        var c = j.Vec("center", -E, E) + offset;
        float w = j.Num("width", 1, MaxLength), d = j.Num("depth", 1, MaxLength);
        // Without "columns" there is one pillar at each corner. At least two each way are
        // required, because the grid below divides by nx - 1 and nz - 1.
        int nx = 2, nz = 2;
        if (j.Has("columns"))
        {
            var cols = j.Get("columns");
            if (cols.ValueKind != JsonValueKind.Array || cols.GetArrayLength() != 2 || !cols[0].TryGetInt32(out nx) || !cols[1].TryGetInt32(out nz) || nx < 2 || nz < 2 || nx > 50 || nz > 50)
                throw j.Fail("\"columns\" must be [x, z] with 2 to 50 pillars each way");
        }
        int count = j.Int("count", 1, 100, 1);
        float h = j.Num("height", 0.3f, MapLoader.MaxPartSize, pillar.Size.Y);
        var ps = new Vector3(pillar.Size.X, h, pillar.Size.Z);
        // Checks the whole stack before its first pillar is added; FloorAt then checks again for
        // each floor.
        Reserve(j, count * ((long)nx * nz + (long)(MathF.Ceiling(w / slab.Size.X) * MathF.Ceiling(d / slab.Size.Z))));
        float storey = h + slab.Size.Y;
        // Distance from the centre to the outermost pillars, whose faces stay 0.05 inside the
        // slab's edge. A width of 10 with pillars of 0.5 gives 4.7, so three columns stand at
        // -4.7, 0 and 4.7.
        float cx = w / 2 - ps.X / 2 - 0.05f, cz = d / 2 - ps.Z / 2 - 0.05f;
        for (int f = 0; f < count; f++)
        {
            // Each storey begins on top of the slab below: pillars of 3 and slabs of 0.2 put the
            // feet at 0, 3.2 and 6.4.
            float y0 = c.Y + f * storey;
            for (int ix = 0; ix < nx; ix++)
                for (int iz = 0; iz < nz; iz++)
                    Add(pillar, new Vector3(c.X - cx + 2 * cx * ix / (nx - 1), y0 + h / 2, c.Z - cz + 2 * cz * iz / (nz - 1)), ps, Quaternion.Identity);
            FloorAt(j, slab, new Vector3(c.X, y0 + h, c.Z), w, d, null);
        }
    }

    /// <summary>A flat roof: beams across the depth that weld to any wall (joint type 9), boards along the width on top.</summary>
    private void Roof(MapJson j, Vector3 offset)
    {
        var beam = Kind(j, "beam", "beam");
        var plank = Kind(j, "plank", "plank");
        var c = j.Vec("center", -E, E) + offset;
        float w = j.Num("width", 0.5f, MaxLength), d = j.Num("depth", 0.5f, MaxLength);
        float oh = j.Num("overhang", 0, 2, 0.2f);
        // By default beams are at most about 1.2 apart: a width of 5 gives 5 + 1 = 6. Two is the
        // minimum, which also keeps n - 1 below from being zero.
        int n = j.Int("beams", 2, 200, Math.Max(2, (int)MathF.Ceiling(w / 1.2f) + 1));
        float bw = beam.Size.X, bh = beam.Size.Y;
        // Boards are about 0.55 wide, then adjusted to fill the depth: 5 with an overhang of 0.2
        // each side is 5.4, so 10 boards of 0.54.
        int boards = Math.Max(1, (int)MathF.Round((d + 2 * oh) / 0.55f));
        Reserve(j, n + boards);
        var beamSize = new Vector3(bw, bh, d + 2 * oh);
        for (int i = 0; i < n; i++)
        {
            // Spreads the beams evenly, with the outer faces of the first and last 0.15 inside the
            // roof's width; the overhang is not counted here.
            float x = -w / 2 + bw / 2 + 0.15f + (w - bw - 0.3f) * i / (n - 1);
            Add(beam, c + new Vector3(x, bh / 2, 0), beamSize, Quaternion.Identity, joinType: 9);
        }
        var boardSize = new Vector3(w + 2 * oh, 0.08f, (d + 2 * oh) / boards);
        for (int i = 0; i < boards; i++)
            Add(plank, c + new Vector3(0, bh + boardSize.Y / 2, -d / 2 - oh + boardSize.Z * (i + 0.5f)), boardSize, Quaternion.Identity);
    }

    // ---------------- round towers, pyramids and rows ----------------

    /// <summary>
    /// A round tower: <c>segments</c> blocks per course on a circle of <c>radius</c> (the wall's centre line), each
    /// course turned by half a block so that joints are staggered; blocks meet at their inner edges.
    /// </summary>
    private void Ring(MapJson j, Vector3 offset)
    {
        var kind = Kind(j);
        var c = j.Vec("center", -E, E) + offset;
        float r = j.Num("radius", 0.5f, 100);
        int courses = j.Int("courses", 1, 400);
        int n = j.Int("segments", 6, 400);
        float t = kind.Size.Z, h = j.Num("height", 0.1f, 10, kind.Size.Y);
        // Keeps the inner radius, r - t / 2, well above zero, which the block length below depends
        // on.
        if (r <= t) throw j.Fail("has a radius no larger than its wall thickness");
        var gaps = new List<(int From, int To, int C0, int C1)>();
        foreach (var (e, p) in j.Items("gaps", 100))
        {
            var g = new MapJson(e, p, "from", "to", "fromCourse", "toCourse");
            // Gaps cover the segments from "from" up to but not including "to", and courses
            // likewise. As "to" must be larger, a gap across the last and first segment needs two
            // entries.
            int a = g.Int("from", 0, n), b = g.Int("to", 0, n), c0 = g.Int("fromCourse", 0, courses), c1 = g.Int("toCourse", 0, courses);
            if (b <= a || c1 <= c0) throw g.Fail("must have \"to\" above \"from\" and \"toCourse\" above \"fromCourse\"");
            gaps.Add((a, b, c0, c1));
        }
        Reserve(j, (long)courses * n);
        // Side of a regular polygon with n sides drawn around the inner circle, which makes
        // neighbours touch at their inner edges. Radius 5, thickness 1 and 12 segments give 9 ×
        // tan 15°, about 2.41.
        float len = 2 * (r - t / 2) * MathF.Tan(MathF.PI / n);
        var size = new Vector3(len, h, t);
        int? jt = JoinType(j);
        for (int course = 0; course < courses; course++)
        {
            for (int s = 0; s < n; s++)
            {
                if (gaps.Any(g => s >= g.From && s < g.To && course >= g.C0 && course < g.C1)) continue;
                // Segment 0 of an even course lies towards +z, and angles grow towards +x. With 12
                // segments the step is 30° and odd courses are shifted by 15°, gaps included. The
                // same angle turns the block, so its thickness points outwards.
                float a = 2 * MathF.PI * (s + (course % 2) * 0.5f) / n;
                var at = c + new Vector3(MathF.Sin(a) * r, course * h + h / 2, MathF.Cos(a) * r);
                Add(kind, at, size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a), jt);
            }
        }
    }

    /// <summary>
    /// A half-round arch in the upright plane along <c>along</c>: <c>segments</c> voussoirs on a half circle of
    /// <c>radius</c> (their centre line) around <c>center</c>, from springing to springing; they meet at their inner edges.
    /// </summary>
    private void Arch(MapJson j, Vector3 offset)
    {
        var kind = Kind(j);
        var c = j.Vec("center", -E, E) + offset;
        float r = j.Num("radius", 0.5f, 100);
        int n = j.Int("segments", 3, 400);
        var along = j.Str("along", "x");
        if (along is not ("x" or "z")) throw j.Fail("\"along\" must be \"x\" or \"z\"");
        float h = kind.Size.Y;
        if (r <= h) throw j.Fail("has a radius no larger than its voussoirs");
        Reserve(j, n);
        // The half circle gives each voussoir an angle of π / n, so half of that goes into the
        // tangent. Radius 2, height 0.5 and 7 segments give about 0.80.
        var size = new Vector3(2 * (r - h / 2) * MathF.Tan(MathF.PI / (2 * n)), h, kind.Size.Z);
        // Built in the x–y plane, then turned about y when the arch spans along z.
        var turn = along == "z" ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2) : Quaternion.Identity;
        int? jt = JoinType(j);
        for (int i = 0; i < n; i++)
        {
            // Angle of the voussoir's middle, rising from the -x end over the top to the +x end.
            // Three segments sit at 30°, 90° and 150°, and the middle one is not tilted.
            float t = MathF.PI * (i + 0.5f) / n;
            var local = new Vector3(-r * MathF.Cos(t), r * MathF.Sin(t), 0);
            // The right-hand factor acts first: the block is tilted in the x–y plane so that its
            // height points away from the centre, then turned with the whole arch. Swapping the
            // factors would tilt blocks wrongly along z.
            var rot = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2 - t);
            Add(kind, c + Vector3.Transform(local, turn), size, rot, jt);
        }
    }

    /// <summary>A stepped pyramid: each level one block narrower than the one below, so every block rests on four.</summary>
    private void Pyramid(MapJson j, Vector3 offset)
    {
        var kind = Kind(j);
        var c = j.Vec("center", -E, E) + offset;
        var b = j.Get("base");
        if (b.ValueKind != JsonValueKind.Array || b.GetArrayLength() != 2 || !b[0].TryGetInt32(out int nx) || !b[1].TryGetInt32(out int nz) || nx < 1 || nz < 1 || nx > 100 || nz > 100)
            throw j.Fail("\"base\" must be [x, z] with 1 to 100 blocks each way");
        // The limit keeps at least one block each way on the top level.
        int levels = j.Int("levels", 1, Math.Min(nx, nz));
        long total = 0;
        // Adds up the levels before anything is built: a base of 4 × 3 with 3 levels takes 12 + 6
        // + 2 = 20 parts.
        for (int l = 0; l < levels; l++) total += (long)(nx - l) * (nz - l);
        Reserve(j, total);
        var s = kind.Size;
        int? jt = JoinType(j);
        for (int l = 0; l < levels; l++)
        {
            int lx = nx - l, lz = nz - l;
            // Centres each level on its own count, which shifts it by half a block against the one
            // below: four blocks sit at -1.5 to 1.5 block widths, the next three at -1 to 1.
            for (int x = 0; x < lx; x++)
                for (int z = 0; z < lz; z++)
                    Add(kind, c + new Vector3((x - (lx - 1) / 2f) * s.X, l * s.Y + s.Y / 2, (z - (lz - 1) / 2f) * s.Z), s, Quaternion.Identity, jt);
        }
    }

    /// <summary>The same part <c>count</c> times, each <c>step</c> from the one before.</summary>
    private void Row(MapJson j, Vector3 offset)
    {
        var kind = Kind(j);
        int count = j.Int("count", 1, 2000);
        Reserve(j, count);
        var start = j.Vec("start", -E, E) + offset;
        var step = j.Vec("step", -50, 50);
        var size = j.Vec("size", 0.02f, MapLoader.MaxPartSize, kind.Size);
        var rotation = Rotation(j.Vec("rotation", -360, 360, Vector3.Zero));
        bool? earthed = j.Has("earthed") ? j.Bool("earthed", false) : null;
        int? jt = JoinType(j);
        // The parts move but do not turn from one to the next. Without "earthed" each is judged by
        // its own height, so in a row that climbs from the ground only the lowest are earthed.
        for (int i = 0; i < count; i++) Add(kind, start + i * step, size, rotation, jt, earthed);
    }
}
