/*
 * Feeds NrbfReader streams assembled by StreamBuilder and streams from NrbfWriter, and checks both
 * the objects it builds and the way it refuses bad input. The hand-built streams cover lists,
 * shared objects, enums and absent members without relying on the writer. The hostile, truncated
 * and over-limit cases must all end in NrbfFormatException, so a caller has one exception type to
 * handle for damaged data. SaveWith supplies the common opening, in which the root has id 1 and
 * the library id 2.
 */
using Brasswork.Game.Progress;
using static Brasswork.Game.Tests.Progress.Nrbf.StreamBuilder;

namespace Brasswork.Game.Tests.Progress.Nrbf;

public class NrbfReaderTests
{
    /// <summary>
    /// Class records refer to this library by id 2, whereas ListOfLock has to carry the full text
    /// inside its generic argument.
    /// </summary>
    private const string Lib = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string ListOfInt = "System.Collections.Generic.List`1[[System.Int32, " + Mscorlib + "]]";
    private const string ListOfLock = "System.Collections.Generic.List`1[[Save+Lock, " + Lib + "]]";

    /// <summary>
    /// A List is stored as an ordinary class with these three members. The _items array is as long
    /// as the list's capacity, so _size alone tells how many leading elements count. The 2 in
    /// LockItems is the library id that SaveWith declares.
    /// </summary>
    private static readonly Member IntItems = new("_items", Bt.PrimitiveArray, Pt.Int32);
    private static readonly Member LockItems = new("_items", Bt.Class, ("Save+Lock[]", 2));
    private static readonly Member Size = new("_size", Bt.Primitive, Pt.Int32);
    private static readonly Member Version = new("_version", Bt.Primitive, Pt.Int32);

    /// <summary>A root "Save" record with the given members, after the header and library.</summary>
    private static StreamBuilder SaveWith(params Member[] members) =>
        new StreamBuilder().Header(1).Library(2, Lib).Class(1, "Save", 2, members);

    [Fact]
    public void HandWrittenStreamWithListsSharedObjectsAndClassWithIdReads()
    {
        // Member values follow in declaration order: the string and numbers are inline, while 4, 6
        // and 9 refer to records that come later in the stream. The 77 belongs to retired, which
        // Save does not have; the reader must still consume its four bytes, or camo would be read
        // from the wrong place.
        var bytes = SaveWith(
                new("name", Bt.String),
                new("coin", Bt.Primitive, Pt.Int32),
                new("locks", Bt.SystemClass, ListOfLock),
                new("favourite", Bt.Class, ("Save+Lock", 2)),
                new("retired", Bt.Primitive, Pt.Int32), // a member this build no longer has
                new("camo", Bt.SystemClass, ListOfInt))
            .String(3, "hand").Int(250).Reference(4).Reference(6).Int(77).Reference(9)
            // locks: List<Save.Lock> with capacity 4 and 3 items
            .SystemClass(4, ListOfLock, LockItems, Size, Version).Reference(5).Int(3).Int(3)
            .ClassArrayHeader(5, 4, "Save+Lock", 2)
                .Class(6, "Save+Lock", 2, new("id", Bt.String), new("isLock", Bt.Primitive, Pt.Boolean)).String(8, "0camo1").Bool(true)
                .ClassWithId(10, 6).String(11, "choose2").Bool(false)
                .Reference(6)
                .Null()
            // camo: List<int> with capacity 4 and 2 items
            .SystemClass(9, ListOfInt, IntItems, Size, Version).Reference(12).Int(2).Int(0)
            .PrimitiveArrayHeader(12, 4, Pt.Int32).Int(3).Int(1).Int(0).Int(0)
            .End().ToArray();

        var save = NrbfReader.Read<Save>(bytes);

        Assert.Equal(("hand", 250), (save.name, save.coin));
        // Four slots are stored but _size is 3, so the trailing null must not appear in the list.
        Assert.Equal([("0camo1", true), ("choose2", false), ("0camo1", true)], save.locks.Select(l => (l.id, l.isLock)));
        // Slot 2 and favourite are both references to record 6, so they must yield one object, not
        // equal copies.
        Assert.Same(save.locks[0], save.locks[2]);
        Assert.Same(save.locks[0], save.favourite);
        Assert.Equal([3, 1], save.camo);
    }

    [Fact]
    public void HandWrittenEnumAndArrayMembersRead()
    {
        // An enum member is a small class record whose value__ holds the number, here 7 for Gold.
        // It sits inline where the member's value is expected, while the scores array is reached
        // through reference 4.
        var bytes = SaveWith(
                new("grade", Bt.Class, ("Grade", 2)),
                new("scores", Bt.PrimitiveArray, Pt.Int32),
                new("accuracy", Bt.Primitive, Pt.Single))
            .Class(3, "Grade", 2, new Member("value__", Bt.Primitive, Pt.Int32)).Int(7)
            .Reference(4).Float(0.75f)
            .PrimitiveArrayHeader(4, 2, Pt.Int32).Int(-1).Int(5)
            .End().ToArray();

        var save = NrbfReader.Read<Save>(bytes);

        Assert.Equal((Grade.Gold, 0.75f), (save.grade, save.accuracy));
        Assert.Equal([-1, 5], save.scores);
    }

    [Fact]
    public void MissingMembersKeepTheirInitialValues()
    {
        // Only coin is stored in either stream, so the other members must keep what their
        // initialisers gave them: camo stays [1, 2] and locks is an empty list, not null.
        var older = new StreamBuilder().Header(1).Library(2, Lib)
            .Class(1, "WithDefaults", 2, new Member("coin", Bt.Primitive, Pt.Int32)).Int(9)
            .End().ToArray();
        var bare = SaveWith(new Member("coin", Bt.Primitive, Pt.Int32)).Int(9).End().ToArray();

        var withDefaults = NrbfReader.Read<WithDefaults>(older);
        var save = NrbfReader.Read<Save>(bare);

        Assert.Equal((9, "fresh"), (withDefaults.coin, withDefaults.name));
        Assert.Equal([1, 2], withDefaults.camo);
        Assert.Equal(9, save.coin);
        Assert.NotNull(save.locks);
        Assert.Empty(save.notes);
        Assert.Null(save.favourite);
    }

    /// <summary>
    /// Each row holds a label, the bytes and a part of the expected message. A null message part
    /// means that only the exception type is checked, as for input where the failing point is not
    /// the subject of the test.
    /// </summary>
    public static TheoryData<string, byte[], string?> Hostile()
    {
        var coin = new Member("coin", Bt.Primitive, Pt.Int32);
        var random = new byte[512];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(1234).NextBytes(random);
        var header = new StreamBuilder().Header(1).ToArray();

        return new TheoryData<string, byte[], string?>
        {
            { "empty", [], null },
            { "header only", header, null },
            { "random garbage", random, null },
            { "garbage after a header", [.. header, .. random], null },
            { "unknown root class", new StreamBuilder().Header(1).Library(2, Lib).Class(1, "System.Diagnostics.Process", 2, coin).Int(1).End().ToArray(), "unknown class" },
            { "another of our classes as root", new StreamBuilder().Header(1).Library(2, Lib).Class(1, "Save+Lock", 2, new Member("isLock", Bt.Primitive, Pt.Boolean)).Bool(true).End().ToArray(), "Save+Lock where Save" },
            { "unknown class in a member", SaveWith(new Member("favourite", Bt.Class, ("Evil", 2))).Class(3, "Evil", 2, coin).Int(1).End().ToArray(), "unknown class Evil" },
            { "string where an int belongs", SaveWith(new Member("coin", Bt.String)).String(3, "lots").End().ToArray(), "Save.coin" },
            { "array claiming two billion ints", SaveWith(new Member("scores", Bt.PrimitiveArray, Pt.Int32)).Reference(3).PrimitiveArrayHeader(3, 2_000_000_000, Pt.Int32).Int(1).End().ToArray(), null },
            { "array over the length limit", LongArray(100_001), "limit of 100000" },
            { "two billion nulls", SaveWith(new Member("locks", Bt.SystemClass, ListOfLock)).Reference(3)
                .SystemClass(3, ListOfLock, LockItems, Size, Version).Reference(4).Int(0).Int(0)
                .ClassArrayHeader(4, 2_000_000_000, "Save+Lock", 2).NullsMany(2_000_000_000).End().ToArray(), "limit of 100000" },
            { "list size beyond its items", SaveWith(new Member("camo", Bt.SystemClass, ListOfInt)).Reference(3)
                .SystemClass(3, ListOfInt, IntItems, Size, Version).Reference(4).Int(5).Int(0)
                .PrimitiveArrayHeader(4, 2, Pt.Int32).Int(1).Int(2).End().ToArray(), "claims 5 items" },
            { "negative list size", SaveWith(new Member("camo", Bt.SystemClass, ListOfInt)).Reference(3)
                .SystemClass(3, ListOfInt, IntItems, Size, Version).Reference(4).Int(-1).Int(0)
                .PrimitiveArrayHeader(4, 0, Pt.Int32).End().ToArray(), "claims -1 items" },
            { "list of strings where ints belong", SaveWith(new Member("camo", Bt.SystemClass, "System.Collections.Generic.List`1[[System.String, " + Mscorlib + "]]")).Reference(3)
                .SystemClass(3, "System.Collections.Generic.List`1[[System.String, " + Mscorlib + "]]", new Member("_items", Bt.StringArray), Size, Version).Null().Int(0).Int(0)
                .End().ToArray(), "list of Int32" },
            { "reference from a lock member to a list", SaveWith(new Member("camo", Bt.SystemClass, ListOfInt), new Member("favourite", Bt.Class, ("Save+Lock", 2))).Reference(3).Reference(3)
                .SystemClass(3, ListOfInt, IntItems, Size, Version).Reference(4).Int(0).Int(0)
                .PrimitiveArrayHeader(4, 0, Pt.Int32).End().ToArray(), "Lock is expected" },
            { "reference to a record that does not exist", SaveWith(new Member("favourite", Bt.Class, ("Save+Lock", 2))).Reference(99).End().ToArray(), null },
            { "two records with one id", SaveWith(new Member("name", Bt.String), new Member("notes", Bt.String)).String(3, "a").String(3, "b").End().ToArray(), null },
            { "no message end", SaveWith(coin).Int(1).ToArray(), null },
        };
    }

    /// <summary>
    /// Writes every element it claims, so the stream is complete and only the length limit can
    /// reject it: 100,001 is one above the limit of 100,000. The two-billion-int row differs in
    /// that it carries a single element.
    /// </summary>
    private static byte[] LongArray(int length)
    {
        var builder = SaveWith(new Member("scores", Bt.PrimitiveArray, Pt.Int32)).Reference(3).PrimitiveArrayHeader(3, length, Pt.Int32);
        for (var i = 0; i < length; i++) builder.Int(i);
        return builder.End().ToArray();
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileStreamsFailWithAFormatError(string why, byte[] bytes, string? messagePart)
    {
        // Throws demands this exact type, so an overflow, cast or end-of-stream exception escaping
        // from the reader fails the test.
        var error = Assert.Throws<NrbfFormatException>(() => NrbfReader.Read<Save>(bytes));

        if (messagePart is not null) Assert.Contains(messagePart, error.Message);
        // Reads the label, which otherwise serves only to identify the row in test output.
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void EveryTruncationOfAValidStreamFailsWithAFormatError()
    {
        // Fills most kinds of member, so that the cuts fall inside strings, lists, arrays, class
        // records and an enum.
        var bytes = NrbfWriter.Write(new Save
        {
            name = "n", camo = [1, 2], notes = ["a"], locks = [new("x", true)], scores = [3], favourite = new("y", false), grade = Grade.Gold,
        });

        // Lengths run from 0 to one byte short of the whole. The longest cut lacks only the end
        // marker, so a reader that stopped once the root was complete would wrongly accept it.
        for (var length = 0; length < bytes.Length; length++)
        {
            var cut = bytes[..length];
            Assert.Throws<NrbfFormatException>(() => NrbfReader.Read<Save>(cut));
        }
    }

    /// <summary>
    /// Each entry tightens one limit and leaves the others at their defaults, so a refusal can be
    /// traced to that limit.
    /// </summary>
    public static TheoryData<string, NrbfReadLimits> TightLimits => new()
    {
        { "payload", new NrbfReadLimits { MaxPayloadBytes = 64 } },
        { "records", new NrbfReadLimits { MaxRecords = 5 } },
        { "depth", new NrbfReadLimits { MaxDepth = 3 } },
        { "array length", new NrbfReadLimits { MaxArrayLength = 3 } },
    };

    [Theory]
    [MemberData(nameof(TightLimits))]
    public void StreamsBeyondALimitAreRefused(string limit, NrbfReadLimits limits)
    {
        // A chain five objects deep holding a four-element array: within the defaults, beyond each tight limit.
        var chain = new Wide { texts = ["a", "b", "c", "d"] };
        // Four wraps around the first object make five levels, beyond the depth limit of 3. The
        // innermost texts array has four elements, beyond the length limit of 3.
        for (var i = 0; i < 4; i++) chain = new Wide { self = chain };
        var bytes = NrbfWriter.Write(chain);
        // Must succeed under the defaults first; otherwise the failure below could come from a
        // faulty stream instead of the tight limit.
        Assert.NotNull(NrbfReader.Read<Wide>(bytes));

        var error = Assert.Throws<NrbfFormatException>(() => NrbfReader.Read<Wide>(bytes, limits));
        Assert.Contains("limit", error.Message);
        Assert.False(string.IsNullOrEmpty(limit));
    }

    [Fact]
    public void SpanAndTypeOverloadsReadTheSameRecord()
    {
        var bytes = NrbfWriter.Write(new Save { coin = 31 });

        // The span overload and the one taking a Type must agree with the generic array overload
        // used by the other tests.
        Assert.Equal(31, NrbfReader.Read<Save>(bytes.AsSpan()).coin);
        Assert.Equal(31, ((Save)NrbfReader.Read(bytes, typeof(Save))).coin);
    }
}
