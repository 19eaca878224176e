/*
 * Makes damaged inputs from a set of seeds. Next copies one seed and passes the copy through
 * Change one to four times, each time with a random kind of damage. All choices come from one
 * generator, so the same number, seeds and order of calls repeat the same inputs.
 */
using System.Text;

namespace Mirebolt.Fuzz;

/// <summary>
/// Random changes of a seed, for a short run without a fuzzer: bit flips, odd bytes, cuts, copies, splices with
/// another seed and tokens that have broken readers before (lone surrogates, nulls, odd numbers, brackets).
/// </summary>
sealed class Mutations(int seed)
{
    /// <summary>
    /// Text tokens go in as UTF-8 and byte tokens as they stand. The surrogates are spelled as JSON
    /// escapes because the encoder would replace real lone ones.
    /// </summary>
    static readonly byte[][] Tokens =
    [
        .. new[]
        {
            "null", "[null]", "{}", "[]", "\"\\ud800\"", "\"\\udfff\"", "\"", "\\", "{", "}", "[", "]", ",", ":",
            "-1", "1e999", "99999999999999999999", "0.5", "true", "\"x\"", "\"!!not base64\"", "\u00e8", "\uFEFF",
        }.Select(Encoding.UTF8.GetBytes),
        [0x00], [0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xFF, 0xFF, 0xFF, 0x7F],
    ];

    readonly Random _random = new(seed);

    public byte[] Next(IReadOnlyList<byte[]> seeds)
    {
        // A copy, so the seeds stay intact; the list must not be empty.
        var data = new List<byte>(seeds[_random.Next(seeds.Count)]);
        var changes = 1 + _random.Next(4);
        for (var i = 0; i < changes; i++) Change(data, seeds);
        return [.. data];
    }

    void Change(List<byte> data, IReadOnlyList<byte[]> seeds)
    {
        var at = data.Count == 0 ? 0 : _random.Next(data.Count);
        // Cases 0 to 3 need a byte to work on. On empty data their guards fail and they fall to
        // default, which inserts a token.
        switch (_random.Next(6))
        {
            case 0 when data.Count > 0:
                data[at] ^= (byte)(1 << _random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[at] = (byte)_random.Next(256);
                break;
            case 2 when data.Count > 0:
                // Cuts 1 to 16 bytes, fewer when the end is nearer.
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + _random.Next(16)));
                break;
            case 3 when data.Count > 0:
                var length = Math.Min(data.Count - at, 1 + _random.Next(32));
                data.InsertRange(_random.Next(data.Count), data.GetRange(at, length));
                break;
            case 4:
                var other = seeds[_random.Next(seeds.Count)];
                var from = other.Length == 0 ? 0 : _random.Next(other.Length);
                // Keeps the bytes before the cut and continues with the tail of a seed, possibly
                // the same one.
                data.RemoveRange(at, data.Count - at);
                data.AddRange(other.Skip(from));
                break;
            default:
                data.InsertRange(at, Tokens[_random.Next(Tokens.Length)]);
                break;
        }
    }
}
