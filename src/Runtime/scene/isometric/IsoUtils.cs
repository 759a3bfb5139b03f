/*
 * Builds, changes, rounds and compares vectors one component at a time, with a few matching
 * helpers for colours and single floats. Inputs arrive by value and results are returned, so a
 * caller must use the return value. The closeness tests come in two kinds that can disagree: one
 * measures straight-line distance against a fixed limit, the other checks each axis against a
 * precision the caller gives.
 */
using System.Numerics;
using Engine.Rendering;

namespace Rhombix.Internal;

/// <summary>Small vector helpers of the isometric sorter; pure and allocation-free.</summary>
public static class IsoUtils
{
    public static readonly Vector2 vec2OneX = new(1, 0);
    public static readonly Vector2 vec2OneY = new(0, 1);
    public static readonly Vector3 vec3OneX = new(1, 0, 0);
    public static readonly Vector3 vec3OneY = new(0, 1, 0);
    public static readonly Vector3 vec3OneZ = new(0, 0, 1);
    public static readonly Vector3 vec3OneXY = new(1, 1, 0);
    public static readonly Vector3 vec3OneYZ = new(0, 1, 1);
    public static readonly Vector3 vec3OneXZ = new(1, 0, 1);
    /// <summary>
    /// FloatBeautifier passes this to Math.Round, which accepts 0 to 15 digits for a double and
    /// throws outside that range.
    /// </summary>
    public const int FloatBeautifierDigits = 4;

    /// <summary>
    /// The tolerance is the engine's, not the 1e-10 used for vectors below. IsoSortingSolver relies
    /// on it to decide whether a 3D offset has changed, so a looser test would skip placing objects
    /// again.
    /// </summary>
    public static bool FloatApproximately(float a, float b) => Engine.Scene.MathUtil.Approximately(a, b);

    public static Vector2 Vec2Abs(Vector2 v) => Vector2.Abs(v);
    public static Vector3 Vec3Abs(Vector3 v) => Vector3.Abs(v);

    /// <summary>
    /// Compares signed values, not magnitudes: (-5, 2) gives -5. A NaN component makes the result
    /// NaN.
    /// </summary>
    public static float Vec2MinF(Vector2 v) => MathF.Min(v.X, v.Y);
    public static float Vec3MinF(Vector3 v) => MathF.Min(MathF.Min(v.X, v.Y), v.Z);
    public static float Vec2MaxF(Vector2 v) => MathF.Max(v.X, v.Y);
    public static float Vec3MaxF(Vector3 v) => MathF.Max(MathF.Max(v.X, v.Y), v.Z);

    public static Vector2 Vec2Min(Vector2 a, Vector2 b) => Vector2.Min(a, b);
    /// <summary>
    /// The scalar is spread over both axes and so acts as an upper limit on each: (3, 7) with 5
    /// gives (3, 5).
    /// </summary>
    public static Vector2 Vec2Min(Vector2 a, float b) => Vector2.Min(a, new Vector2(b));
    public static Vector3 Vec3Min(Vector3 a, Vector3 b) => Vector3.Min(a, b);
    public static Vector3 Vec3Min(Vector3 a, float b) => Vector3.Min(a, new Vector3(b));
    public static Vector2 Vec2Max(Vector2 a, Vector2 b) => Vector2.Max(a, b);
    /// <summary>
    /// Here the scalar is a lower limit on each axis: (3, 7) with 5 gives (5, 7).
    /// </summary>
    public static Vector2 Vec2Max(Vector2 a, float b) => Vector2.Max(a, new Vector2(b));
    public static Vector3 Vec3Max(Vector3 a, Vector3 b) => Vector3.Max(a, b);
    public static Vector3 Vec3Max(Vector3 a, float b) => Vector3.Max(a, new Vector3(b));

    /// <summary>
    /// Rounds towards positive infinity, so -1.5 becomes -1.
    /// </summary>
    public static Vector2 Vec2Ceil(Vector2 v) => new(MathF.Ceiling(v.X), MathF.Ceiling(v.Y));
    public static Vector3 Vec3Ceil(Vector3 v) => new(MathF.Ceiling(v.X), MathF.Ceiling(v.Y), MathF.Ceiling(v.Z));
    /// <summary>
    /// Rounds towards negative infinity, so -1.5 becomes -2, where a cast to int would give -1.
    /// </summary>
    public static Vector2 Vec2Floor(Vector2 v) => new(MathF.Floor(v.X), MathF.Floor(v.Y));
    public static Vector3 Vec3Floor(Vector3 v) => new(MathF.Floor(v.X), MathF.Floor(v.Y), MathF.Floor(v.Z));

    // Ties go to the even neighbour: 0.5 gives 0, 1.5 gives 2.
    public static Vector2 Vec2Round(Vector2 v) => new(MathF.Round(v.X, MidpointRounding.ToEven), MathF.Round(v.Y, MidpointRounding.ToEven));
    /// <summary>
    /// Ties go to even on each axis here too: (2.5, 3.5, -1.5) gives (2, 4, -2).
    /// </summary>
    public static Vector3 Vec3Round(Vector3 v) =>
        new(MathF.Round(v.X, MidpointRounding.ToEven), MathF.Round(v.Y, MidpointRounding.ToEven), MathF.Round(v.Z, MidpointRounding.ToEven));

    public static Vector2 Vec2From(float v) => new(v, v);
    public static Vector3 Vec3From(float v) => new(v, v, v);

    public static Vector2 Vec2FromX(float x) => new(x, 0);
    public static Vector2 Vec2FromY(float y) => new(0, y);
    public static Vector2 Vec2FromXY(float x, float y) => new(x, y);
    /// <summary>
    /// Drops z, so going back through Vec3FromVec2 needs the z overload to restore it.
    /// </summary>
    public static Vector2 Vec2FromVec3(Vector3 v) => new(v.X, v.Y);

    public static Vector3 Vec3FromX(float x) => new(x, 0, 0);
    public static Vector3 Vec3FromY(float y) => new(0, y, 0);
    public static Vector3 Vec3FromZ(float z) => new(0, 0, z);
    public static Vector3 Vec3FromXY(float x, float y) => new(x, y, 0);
    public static Vector3 Vec3FromYZ(float y, float z) => new(0, y, z);
    public static Vector3 Vec3FromXZ(float x, float z) => new(x, 0, z);
    public static Vector3 Vec3FromVec2(Vector2 v) => new(v.X, v.Y, 0);
    public static Vector3 Vec3FromVec2(Vector2 v, float z) => new(v.X, v.Y, z);

    public static Vector2 Vec2ChangeX(Vector2 v, float x) => v with { X = x };
    public static Vector2 Vec2ChangeY(Vector2 v, float y) => v with { Y = y };
    public static Vector3 Vec3ChangeX(Vector3 v, float x) => v with { X = x };
    public static Vector3 Vec3ChangeY(Vector3 v, float y) => v with { Y = y };
    public static Vector3 Vec3ChangeZ(Vector3 v, float z) => v with { Z = z };
    public static Vector3 Vec3ChangeXY(Vector3 v, float x, float y) => new(x, y, v.Z);
    public static Vector3 Vec3ChangeYZ(Vector3 v, float y, float z) => new(v.X, y, z);
    public static Vector3 Vec3ChangeXZ(Vector3 v, float x, float z) => new(x, v.Y, z);

    /// <summary>
    /// An index other than 0 or 1, negative ones included, throws rather than returning v
    /// unchanged.
    /// </summary>
    public static Vector2 Vec2ChangeI(Vector2 v, int index, float n) => index switch
    {
        0 => v with { X = n },
        1 => v with { Y = n },
        _ => throw new IndexOutOfRangeException("Invalid Vector2 index!"),
    };

    /// <summary>
    /// Takes 0, 1 or 2 for x, y or z, and throws on anything else.
    /// </summary>
    public static Vector3 Vec3ChangeI(Vector3 v, int index, float n) => index switch
    {
        0 => v with { X = n },
        1 => v with { Y = n },
        2 => v with { Z = n },
        _ => throw new IndexOutOfRangeException("Invalid Vector3 index!"),
    };

    /// <summary>
    /// The channel is stored as given, with no clamping in this helper or the three below.
    /// </summary>
    public static Color ColorChangeA(Color c, float a) => c with { A = a };
    public static Color ColorChangeR(Color c, float r) => c with { R = r };
    public static Color ColorChangeG(Color c, float g) => c with { G = g };
    public static Color ColorChangeB(Color c, float b) => c with { B = b };

    /// <summary>
    /// Comparing the squared distance avoids a square root: below 1e-10 means closer than 1e-5 in a
    /// straight line. Offsets of 0.000008 on both axes sum to 1.28e-10 and fail, though each alone
    /// would pass. IsoPairRule.SameBox uses the same limit for box corners and sizes.
    /// </summary>
    public static bool Vec2Approximately(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;
    public static bool Vec3Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>
    /// Tests each axis by itself, so with precision 1 offsets of 0.9 and 0.9 pass although the
    /// distance is about 1.27. The comparison is strict: a precision of 0 rejects even equal
    /// vectors, and a NaN component fails.
    /// </summary>
    public static bool Vec2Approximately(Vector2 a, Vector2 b, float precision) =>
        MathF.Abs(a.X - b.X) < precision && MathF.Abs(a.Y - b.Y) < precision;

    public static bool Vec3Approximately(Vector3 a, Vector3 b, float precision) =>
        MathF.Abs(a.X - b.X) < precision && MathF.Abs(a.Y - b.Y) < precision && MathF.Abs(a.Z - b.Z) < precision;

    /// <summary>Rounds to four decimals in double precision, ties to even.</summary>
    public static float FloatBeautifier(float v) => (float)Math.Round((double)v, FloatBeautifierDigits, MidpointRounding.ToEven);

    /// <summary>
    /// Each component is rounded on its own, so (1.23456, 2) becomes (1.2346, 2), and a direction
    /// of length 1 may come out slightly longer or shorter.
    /// </summary>
    public static Vector2 VectorBeautifier(Vector2 v) => new(FloatBeautifier(v.X), FloatBeautifier(v.Y));
    public static Vector3 VectorBeautifier(Vector3 v) => new(FloatBeautifier(v.X), FloatBeautifier(v.Y), FloatBeautifier(v.Z));
}
