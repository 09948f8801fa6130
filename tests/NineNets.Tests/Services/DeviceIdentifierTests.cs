/*
 * Checks the Sha256 hash and the device identifier with its stored install id. Sha256 is held
 * against known digests and against the system's SHA256, whose name differs only in letter case.
 * The identifier tests hand a MemoryKeyValueStore to a ServicesWorld, call DeviceIdentifier.Read
 * and examine the result or the store.
 */
using System.Security.Cryptography;
using System.Text;
using NineNets.Engine;
using NineNets.Services;

namespace NineNets.Tests.Services;

public sealed class DeviceIdentifierTests
{
    /// <summary>
    /// The messages are 0, 3, 56 and 112 bytes long. The 56-byte one needs two blocks, because 56 +
    /// 1 marker byte + 8 length bytes is 65, one over the block size of 64.
    /// </summary>
    public static TheoryData<string, string> KnownDigests => new()
    {
        // FIPS 180-4 examples.
        { "", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855" },
        { "abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad" },
        { "abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1" },
        { "abcdefghbcdefghicdefghijdefghijkefghijklfghijklmghijklmnhijklmnoijklmnopjklmnopqklmnopqrlmnopqrsmnopqrstnopqrstu",
          "cf5b16a778af8380036ce59e7b0492370b249b11e8f07a51afac45037afee9d1" },
    };

    [Theory]
    [MemberData(nameof(KnownDigests))]
    public void Sha256_gives_the_published_digests(string message, string digest) =>
        Assert.Equal(digest, Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes(message))));

    [Fact]
    public void Sha256_agrees_with_the_system_hash_at_every_length_around_the_block_edges()
    {
        // Every length from empty to past three blocks: the padding takes one or two blocks by the
        // remainder (55 and 56 bytes are the edge), and whole blocks take their own path.
        var data = new byte[200];
        // The fixed seed gives the same bytes in each run, so a failing length can be reproduced.
        new Random(7).NextBytes(data);
        for (int length = 0; length <= data.Length; length++)
            Assert.True(SHA256.HashData(data.AsSpan(0, length)).AsSpan().SequenceEqual(Sha256.HashData(data.AsSpan(0, length))), $"length {length}");
        // 1,000,000 is 15,625 times 64, so the message ends on a block edge and the padding gets a
        // block to itself.
        var million = new byte[1_000_000];
        Array.Fill(million, (byte)'a');
        Assert.Equal("cdc76e5c9914fb9281a1c7e284d73e67f1809a48a497200e046d39ccc7112cd0", Convert.ToHexStringLower(Sha256.HashData(million)));
    }

    [Fact]
    public void The_identifier_of_a_kept_install_id_is_the_same_as_before()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(DeviceIdentifier.InstallIdKey, "0123456789abcdef0123456789abcdef");
        using var s = new ServicesWorld(store: store);

        var source = Environment.MachineName + "\n" + Environment.UserName + "\n0123456789abcdef0123456789abcdef";
        // The identifier is the first 32 of the 64 hex digits. Changing the order, the line feeds,
        // the encoding or the cut would give an existing install a new identifier.
        var expected = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(source)))[..32];
        Assert.Equal(expected, DeviceIdentifier.Read(s.World));
    }

    [Fact]
    public void A_new_install_id_is_kept_and_every_digit_of_it_is_random()
    {
        var store = new MemoryKeyValueStore();
        using (var s = new ServicesWorld(store: store))
        {
            var first = DeviceIdentifier.Read(s.World);
            Assert.Equal(first, DeviceIdentifier.Read(s.World));
        }
        // The store outlives the world, so the id must really have been saved there.
        Assert.Matches("^[0-9a-f]{32}$", store.GetString(DeviceIdentifier.InstallIdKey));

        // No digit is fixed (as a GUID's version and variant digits are): over 64 ids each of the 32
        // places shows several values.
        var ids = Enumerable.Range(0, 64).Select(static _ => DeviceIdentifier.NewInstallId()).ToList();
        Assert.All(ids, static id => Assert.Matches("^[0-9a-f]{32}$", id));
        Assert.Equal(64, ids.Distinct().Count());
        // A fixed digit shows one value and fails. 64 random draws from 16 digits show nearly all
        // of them, so chance practically cannot fall below four.
        for (int place = 0; place < 32; place++)
            Assert.True(ids.Select(id => id[place]).Distinct().Count() >= 4, $"digit {place}");
    }
}
