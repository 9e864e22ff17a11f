using System.Text;
using CsCheck;

namespace Baraholka.Catalogue.Tests.Robustness;

/// Hostile variants of a valid input for the readers' randomised tests: the fixture truncated at
/// every length class, with bytes flipped, inserted or deleted, a value swapped for one of
/// another kind, a number too big for any field, nesting far past any depth limit, a very long
/// string, bytes that are not UTF-8, a 32- or 64-bit extreme written over binary, and pure random
/// bytes. One to three changes are stacked on the fixture. A case is printed as the changes made,
/// not as the bytes, so a failure reads as what was done to the fixture and replays with its seed.
///
/// The number of cases is CsCheck's: 100 unless `CsCheck_Iter` says otherwise.
public static class HostileInput
{
    /// Longest wait for one case before the reader is taken to hang. Far past any case's real
    /// cost (milliseconds); a give-up limit, as the rigs have, not a figure under test.
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(30);

    private static readonly string[] Kinds =
        ["\"text\"", "\"\"", "0", "-1", "1.5", "true", "false", "null", "[]", "{}", "[1,\"a\",null]", "{\"a\":{\"b\":[]}}"];

    private static readonly string[] HugeNumbers =
    [
        "2147483647", "2000000000", "2147483648", "-2147483649", "9223372036854775808", "-9223372036854775809", "18446744073709551616",
        "1e309", "-1e309", "1e-400", "123456789012345678901234567890123456789", "1" + new string('0', 400), "-0", "4.9e-324",
    ];

    private static readonly byte[][] NotUtf8 =
    [
        [0xFF], [0xFE, 0xFF], [0xC0, 0x80], [0xC1, 0xBF], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80],
        [0xF8, 0x88, 0x80, 0x80, 0x80], [0x80], [0xE2, 0x82], [0xD0], [0x00],
    ];

    private static readonly long[] Extremes = [int.MaxValue, int.MinValue, -1, 0x7FFF_FFFF_FFFF_FFFF, long.MinValue, 0x8000_0000, 1L << 31 | 1];

    private enum Kind
    {
        Truncate,
        Flip,
        Insert,
        Delete,
        SwapKind,
        HugeNumber,
        DeepNesting,
        LongString,
        InvalidUtf8,
        Extreme,
    }

    private readonly record struct Change(Kind Kind, uint Where, uint Size, uint Pick)
    {
        public override string ToString() => $"{Kind}(where {Where}, size {Size}, pick {Pick})";
    }

    /// One hostile input made from <paramref name="fixture"/>, with how it was made.
    public sealed record Case(byte[] Bytes, string Made)
    {
        public override string ToString() => $"{Made}: {Bytes.Length} bytes, starting {Convert.ToHexString(Bytes.AsSpan(0, Math.Min(24, Bytes.Length)))}";
    }

    private static readonly Gen<Change> ChangeGen = Gen.Select(
        Gen.Frequency(
            (4, Gen.Const(Kind.Truncate)), (3, Gen.Const(Kind.Flip)), (2, Gen.Const(Kind.Insert)), (2, Gen.Const(Kind.Delete)),
            (3, Gen.Const(Kind.SwapKind)), (2, Gen.Const(Kind.HugeNumber)), (1, Gen.Const(Kind.DeepNesting)),
            (1, Gen.Const(Kind.LongString)), (2, Gen.Const(Kind.InvalidUtf8)), (2, Gen.Const(Kind.Extreme))),
        Gen.UInt,
        Gen.UInt,
        Gen.UInt,
        (kind, where, size, pick) => new Change(kind, where, size, pick));

    /// Hostile variants of <paramref name="fixture"/>, and now and then pure random bytes.
    public static Gen<Case> Of(byte[] fixture) => Gen.Frequency(
        (12, ChangeGen.Array[1, 3].Select(changes => new Case(Apply(fixture, changes), string.Join(" then ", changes)))),
        (1, Gen.Byte.Array[0, 2048].Select(bytes => new Case(bytes, "random bytes"))),
        (1, Gen.Const(new Case(fixture, "the fixture itself"))));

    /// Runs <paramref name="read"/> on hostile variants of <paramref name="fixture"/> on CsCheck's
    /// threads. The reader answers each case through its own failure path (returning, or throwing
    /// only what its callers catch, which the delegate catches) and asserts what that path
    /// promises: a log line, nothing lost. Anything escaping the delegate is a crash; a case not
    /// done within <see cref="HangLimit"/> is a hang. This is the one place a reader's randomised
    /// test needs: a new reader is a fixture and a delegate.
    public static void Check(byte[] fixture, Action<byte[]> read, int threads = -1) =>
        Of(fixture).Sample(
            input =>
            {
                // A thread of its own, not the pool's: a reader that blocks on a socket must not
                // starve the pool that its other end (a listener, a server) runs on.
                Exception? failure = null;
                var run = new Thread(() =>
                {
                    try
                    {
                        read(input.Bytes);
                    }
                    catch (Exception e)
                    {
                        failure = e;
                    }
                })
                { IsBackground = true };
                run.Start();
                if (!run.Join(HangLimit))
                    throw new TimeoutException($"The reader did not finish within {HangLimit.TotalSeconds} s: it hangs on this input.");
                if (failure is not null)
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
            },
            threads: threads,
            print: input => input.ToString());

    /// As <see cref="Check"/>, on the calling thread one case after another, for readers that
    /// run inside a scene whose loop belongs to this thread; the scene's own give-up limit stands
    /// in for <see cref="HangLimit"/>.
    public static void CheckOnThisThread(byte[] fixture, Action<byte[]> read) =>
        Of(fixture).Sample(input => read(input.Bytes), threads: 1, print: input => input.ToString());

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Apply(byte[] fixture, Change[] changes)
    {
        var bytes = fixture;
        foreach (var change in changes)
            bytes = Apply(bytes, change);
        return bytes;
    }

    private static byte[] Apply(byte[] input, Change change)
    {
        var length = input.Length;
        var at = length == 0 ? 0 : (int)(change.Where % (uint)(length + 1));
        switch (change.Kind)
        {
            case Kind.Truncate:
                // Every length class: nothing, one byte, a few, the middle, all but one, anywhere.
                var cut = (change.Pick % 6) switch
                {
                    0 => 0,
                    1 => Math.Min(1, length),
                    2 => Math.Min(length, (int)(change.Size % 16)),
                    3 => length / 2,
                    4 => Math.Max(0, length - 1),
                    _ => at,
                };
                return input[..cut];
            case Kind.Flip:
                {
                    if (length == 0)
                        return input;
                    var copy = (byte[])input.Clone();
                    var flips = 1 + (int)(change.Size % 8);
                    var position = change.Where;
                    for (var i = 0; i < flips; i++)
                    {
                        copy[(int)(position % (uint)length)] ^= (byte)(1 << (int)((change.Pick >> (i * 3)) % 8));
                        position = position * 2_654_435_761u + 1;
                    }

                    return copy;
                }

            case Kind.Insert:
                {
                    var noise = new byte[1 + (change.Size % 16)];
                    var seed = change.Pick;
                    for (var i = 0; i < noise.Length; i++)
                    {
                        seed = seed * 1_103_515_245u + 12_345u;
                        noise[i] = (byte)(seed >> 16);
                    }

                    return Splice(input, at, 0, noise);
                }

            case Kind.Delete:
                return Splice(input, at, Math.Min(length - at, 1 + (int)(change.Size % 64)), []);
            case Kind.SwapKind:
                {
                    var start = ValueStart(input, change.Where);
                    return start < 0 ? input : Splice(input, start, ValueLength(input, start), Utf8(Kinds[change.Pick % (uint)Kinds.Length]));
                }

            case Kind.HugeNumber:
                {
                    var start = NumberStart(input, change.Where);
                    var huge = Utf8(HugeNumbers[change.Pick % (uint)HugeNumbers.Length]);
                    return start < 0 ? Splice(input, at, 0, huge) : Splice(input, start, NumberLength(input, start), huge);
                }

            case Kind.DeepNesting:
                {
                    int[] depths = [65, 200, 5_000, 100_000];
                    var depth = depths[change.Size % (uint)depths.Length];
                    var open = (change.Pick & 1) == 0 ? "[" : "{\"a\":";
                    var close = (change.Pick & 1) == 0 ? "]" : "}";
                    var closed = (change.Pick & 2) == 0;
                    var text = new StringBuilder(depth * (open.Length + close.Length) + 1);
                    text.Insert(0, open, depth).Append('1');
                    if (closed)
                        text.Insert(text.Length, close, depth);
                    var start = ValueStart(input, change.Where);
                    return start < 0 ? Splice(input, at, 0, Utf8(text.ToString())) : Splice(input, start, ValueLength(input, start), Utf8(text.ToString()));
                }

            case Kind.LongString:
                {
                    int[] sizes = [4_096, 70_000, 1 << 20];
                    var text = new string((change.Pick & 1) == 0 ? 'ы' : 'a', sizes[change.Size % (uint)sizes.Length]);
                    var start = StringStart(input, change.Where);
                    return start < 0 ? Splice(input, at, 0, Utf8(text)) : Splice(input, start + 1, 0, Utf8(text));
                }

            case Kind.InvalidUtf8:
                {
                    var bad = NotUtf8[change.Pick % (uint)NotUtf8.Length];
                    var start = StringStart(input, change.Where);
                    return Splice(input, start < 0 ? at : start + 1, 0, bad);
                }

            case Kind.Extreme:
                {
                    var value = Extremes[change.Pick % (uint)Extremes.Length];
                    var width = (change.Size & 1) == 0 ? 4 : 8;
                    // Half the time into the first 80 bytes, where a binary header keeps its counts.
                    var place = (change.Size & 2) == 0 ? (int)(change.Where % 80u) : at;
                    if (place + width > length)
                        return input;
                    var copy = (byte[])input.Clone();
                    for (var i = 0; i < width; i++)
                        copy[place + i] = (byte)(value >> (8 * i));
                    return copy;
                }

            default:
                return input;
        }
    }

    private static byte[] Splice(byte[] input, int at, int remove, byte[] insert)
    {
        var output = new byte[input.Length - remove + insert.Length];
        input.AsSpan(0, at).CopyTo(output);
        insert.CopyTo(output.AsSpan(at));
        input.AsSpan(at + remove).CopyTo(output.AsSpan(at + insert.Length));
        return output;
    }

    /// Where a JSON value begins after a ':', '[' or ',' found from <paramref name="where"/> on
    /// (wrapping round), or -1.
    private static int ValueStart(byte[] input, uint where) => Find(input, where, (bytes, i) =>
    {
        if (bytes[i] is not ((byte)':' or (byte)'[' or (byte)','))
            return -1;
        var j = i + 1;
        while (j < bytes.Length && bytes[j] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')
            j++;
        return j < bytes.Length && bytes[j] is not ((byte)']' or (byte)'}') ? j : -1;
    });

    private static int StringStart(byte[] input, uint where) => Find(input, where, (bytes, i) => bytes[i] == '"' ? i : -1);

    private static int NumberStart(byte[] input, uint where) => Find(input, where, (bytes, i) =>
        (bytes[i] is >= (byte)'0' and <= (byte)'9' or (byte)'-') && (i == 0 || bytes[i - 1] is not (>= (byte)'0' and <= (byte)'9' or (byte)'.')) ? i : -1);

    private static int Find(byte[] input, uint where, Func<byte[], int, int> at)
    {
        if (input.Length == 0)
            return -1;
        var from = (int)(where % (uint)input.Length);
        for (var k = 0; k < input.Length; k++)
        {
            var found = at(input, (from + k) % input.Length);
            if (found >= 0)
                return found;
        }

        return -1;
    }

    private static int NumberLength(byte[] input, int start)
    {
        var end = start + 1;
        while (end < input.Length && input[end] is >= (byte)'0' and <= (byte)'9' or (byte)'.' or (byte)'e' or (byte)'E' or (byte)'+' or (byte)'-')
            end++;
        return end - start;
    }

    /// The length of the value at <paramref name="start"/>: a string to its closing quote, an
    /// object or array to its matching bracket, a scalar to the next delimiter.
    private static int ValueLength(byte[] input, int start)
    {
        var end = start;
        switch (input[start])
        {
            case (byte)'"':
                end++;
                while (end < input.Length && input[end] != '"')
                    end += input[end] == '\\' ? 2 : 1;
                return Math.Min(input.Length, end + 1) - start;
            case (byte)'[' or (byte)'{':
                var depth = 0;
                var inString = false;
                for (; end < input.Length; end++)
                {
                    var b = input[end];
                    if (inString)
                    {
                        if (b == '\\')
                            end++;
                        else if (b == '"')
                            inString = false;
                    }
                    else if (b == '"')
                        inString = true;
                    else if (b is (byte)'[' or (byte)'{')
                        depth++;
                    else if (b is (byte)']' or (byte)'}' && --depth == 0)
                        return end + 1 - start;
                }

                return input.Length - start;
            default:
                while (end < input.Length && input[end] is not ((byte)',' or (byte)']' or (byte)'}' or (byte)' ' or (byte)'\n'))
                    end++;
                return end - start;
        }
    }
}
