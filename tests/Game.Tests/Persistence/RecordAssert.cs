/*
 * Compares two SaveData records through reflection, so a public field added to the record is
 * covered without a change here. Same goes through the fields, takes lists apart by index and
 * passes each value to SameValue, which picks the check by the expected value's type and calls
 * itself for the parts of a vector.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Xunit;

namespace Zorvik.Tests.Persistence;

/// <summary>Field-by-field comparison of two records; floats must match bit for bit.</summary>
internal static class RecordAssert
{
    public static readonly FieldInfo[] Fields = typeof(SaveData).GetFields(BindingFlags.Public | BindingFlags.Instance);

    public static void Same(SaveData expected, SaveData actual, bool includeHash = false)
    {
        foreach (var f in Fields)
        {
            if (f.Name == nameof(SaveData.hashOfSaveData) && !includeHash) continue;
            var e = f.GetValue(expected);
            var a = f.GetValue(actual);
            if (e is IList el)
            {
                var al = Assert.IsAssignableFrom<IList>(a);
                // Checked before the loop, so the index stays within both lists.
                Assert.True(el.Count == al.Count, $"{f.Name}: {el.Count} entries expected, {al.Count} found");
                for (int i = 0; i < el.Count; i++) SameValue($"{f.Name}[{i}]", el[i], al[i]);
            }
            else SameValue(f.Name, e, a);
        }
    }

    private static void SameValue(string what, object? e, object? a)
    {
        switch (e)
        {
            // Must come before the plain float case: NaN has many bit patterns, and this one
            // accepts them all.
            case float ef when float.IsNaN(ef):
                Assert.True(float.IsNaN((float)a!), $"{what}: NaN expected, {a:R} found");
                break;
            case float ef:
                // Comparing bits tells 0 from -0, which == would treat as equal.
                Assert.True(BitConverter.SingleToInt32Bits(ef) == BitConverter.SingleToInt32Bits((float)a!), $"{what}: {ef:R} expected, {a:R} found");
                break;
            case Vector3 ev:
                var av = (Vector3)a!;
                SameValue(what + ".x", ev.X, av.X);
                SameValue(what + ".y", ev.Y, av.Y);
                SameValue(what + ".z", ev.Z, av.Z);
                break;
            default:
                Assert.True(Equals(e, a), $"{what}: '{e}' expected, '{a}' found");
                break;
        }
    }
}
