/*
 * Checks NrbfWriter's output without using NrbfReader. One small graph is compared byte for byte
 * with a StreamBuilder stream, and larger ones are decoded by System.Formats.Nrbf and inspected
 * record by record for names, member order, values and record kinds. The last test covers graphs
 * that must be refused at writing time, using the holder classes declared below.
 */
using System.Formats.Nrbf;
using Brasswork.Game.Progress;

namespace Brasswork.Game.Tests.Progress.Nrbf;

public class NrbfWriterTests
{
    private const string ListOfInt = "System.Collections.Generic.List`1[[System.Int32, " + StreamBuilder.Mscorlib + "]]";

    /// <summary>
    /// The cast holds because each graph decoded here has a class as its root. The records map
    /// lists the whole stream by id, which lets a test count records the root does not lead to,
    /// such as libraries.
    /// </summary>
    private static ClassRecord Decode(byte[] bytes, out IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records) =>
        (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes), out records);

    [Fact]
    public void SmallGraphIsExactlyThePublishedLayout()
    {
        // The library name is passed explicitly to keep the expected bytes short. Equality also
        // fixes the numbering: the root takes id 1 and the library id 2.
        var bytes = NrbfWriter.Write(new Named { v = 5 }, "L");

        var expected = new StreamBuilder()
            .Header(rootId: 1)
            .Library(2, "L")
            .Class(1, "Renamed+Thing", 2, new StreamBuilder.Member("v", Bt.Primitive, Pt.Int32))
            .Int(5)
            .End()
            .ToArray();
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void RecordCarriesClassNamesMembersAndValues()
    {
        var shared = new Save.Lock("0camo1", true);
        var save = new Save
        {
            coin = 120, accuracy = 0.25f, tutorialDone = true, name = "player",
            camo = [0, 4], notes = ["a", null], locks = [shared, new("choose3", false)],
            scores = [7, 9], favourite = shared, grade = Grade.Gold, cached = 99,
        };

        var root = Decode(NrbfWriter.Write(save), out var records);

        Assert.Equal("Save", root.TypeName.FullName);
        Assert.Equal(NrbfWriter.DefaultLibraryName, root.TypeName.AssemblyName!.FullName);
        // Members appear in the order the fields are declared. The NonSerialized cached is absent
        // altogether, while missing is listed even though its value is null.
        Assert.Equal(["coin", "accuracy", "tutorialDone", "name", "camo", "notes", "locks", "scores", "favourite", "missing", "grade"], root.MemberNames);
        Assert.Equal(120, root.GetInt32("coin"));
        Assert.Equal(0.25f, root.GetSingle("accuracy"));
        Assert.True(root.GetBoolean("tutorialDone"));
        Assert.Equal("player", root.GetString("name"));
        Assert.Null(root.GetRawValue("missing"));
        Assert.Equal([7, 9], ((SZArrayRecord<int>)root.GetArrayRecord("scores")!).GetArray());

        var camo = root.GetClassRecord("camo")!;
        Assert.Equal(ListOfInt, camo.TypeName.FullName);
        Assert.Equal(["_items", "_size", "_version"], camo.MemberNames);
        Assert.Equal(2, camo.GetInt32("_size"));
        var camoItems = ((SZArrayRecord<int>)camo.GetArrayRecord("_items")!).GetArray();
        // The whole backing array is written, spare slots included, so its length equals Capacity
        // while _size remains 2. The slots after the first two hold zeros.
        Assert.Equal(save.camo.Capacity, camoItems.Length);
        Assert.Equal([0, 4], camoItems[..2]);
        Assert.All(camoItems[2..], v => Assert.Equal(0, v));

        var locks = root.GetClassRecord("locks")!;
        Assert.Equal("System.Collections.Generic.List`1[[Save+Lock, " + NrbfWriter.DefaultLibraryName + "]]", locks.TypeName.FullName);
        var lockItems = ((SZArrayRecord<SerializationRecord>)locks.GetArrayRecord("_items")!).GetArray();
        var first = (ClassRecord)lockItems[0]!;
        var second = (ClassRecord)lockItems[1]!;
        Assert.Equal("Save+Lock", first.TypeName.FullName);
        Assert.Equal(["id", "isLock"], first.MemberNames);
        Assert.Equal(("0camo1", true), (first.GetString("id"), first.GetBoolean("isLock")));
        Assert.Equal(("choose3", false), (second.GetString("id"), second.GetBoolean("isLock")));
        Assert.All(lockItems[2..], Assert.Null);

        // The shared lock is one record, and the second lock reuses the class metadata.
        Assert.Equal(first.Id, root.GetClassRecord("favourite")!.Id);
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, first.RecordType);
        Assert.Equal(SerializationRecordType.ClassWithId, second.RecordType);

        var grade = root.GetClassRecord("grade")!;
        Assert.Equal("Grade", grade.TypeName.FullName);
        // The enum is stored as its number under value__, so Gold appears as 7 and not by name.
        Assert.Equal(7, grade.GetInt32("value__"));

        // One library record must serve all the classes in the graph.
        Assert.Single(records.Values, r => r.RecordType == SerializationRecordType.BinaryLibrary);
    }

    [Fact]
    public void StreamStartsWithTheHeaderAndEndsWithMessageEnd()
    {
        var bytes = NrbfWriter.Write(new Save());

        // The header is one type byte and four 4-byte integers, 17 bytes in total.
        Assert.Equal(new StreamBuilder().Header(1).ToArray(), bytes[..17]);
        // 11 is the record type of the end marker, which has no content after it.
        Assert.Equal(11, bytes[^1]);
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(bytes));
    }

    [Fact]
    public void BaseClassMembersFollowOwnMembersWithTheBaseName()
    {
        var root = Decode(NrbfWriter.Write(new Derived { baseValue = 1, ownValue = 2 }), out _);

        Assert.Equal("Derived", root.TypeName.FullName);
        // The inherited field carries its class name as a prefix, which keeps it distinct from a
        // field of the same name in the derived class.
        Assert.Equal(["ownValue", "Base+baseValue"], root.MemberNames);
        Assert.Equal(1, root.GetInt32("Base+baseValue"));
    }

    [Fact]
    public void ArraysOfStringsAndClassesUseTheirOwnRecordKinds()
    {
        var root = Decode(NrbfWriter.Write(new Wide { texts = ["x", null, null, null], locks = [new("a", true)] }), out _);

        var texts = root.GetArrayRecord("texts")!;
        // String arrays have a record kind of their own, while arrays of other classes use the
        // general BinaryArray, which names its element type.
        Assert.Equal(SerializationRecordType.ArraySingleString, texts.RecordType);
        Assert.Equal(new string?[] { "x", null, null, null }, ((SZArrayRecord<string?>)texts).GetArray().AsEnumerable());
        var locks = root.GetArrayRecord("locks")!;
        Assert.Equal(SerializationRecordType.BinaryArray, locks.RecordType);
        Assert.Equal("Save+Lock[]", locks.TypeName.FullName);
    }

    /// <summary>
    /// Each graph breaks a different rule. A Derived object in a member declared as Base, for
    /// example, is refused instead of being written under a type the member does not declare.
    /// </summary>
    public static TheoryData<string, object> Unwritable => new()
    {
        { "class without [Serializable]", new NotMarkedHolder { item = new NotMarked() } },
        { "derived object in a base-typed member", new BaseHolder { item = new Derived() } },
        { "string as root", "text" },
        { "two classes with one record name", new TwinHolder() },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void GraphsThatCouldNotBeReadBackAreRefused(string why, object graph)
    {
        _ = why;
        Assert.Throws<NotSupportedException>(() => NrbfWriter.Write(graph));
    }
}

/// <summary>
/// The holder itself is marked, so the refusal must come from the class of its item.
/// </summary>
[Serializable]
public class NotMarkedHolder { public NotMarked? item; }

[Serializable]
public class BaseHolder { public Base? item; }

[Serializable]
public class Twin { public int a; }

/// <summary>
/// Both members are null in the test, so the name clash has to be found from the declared field
/// types. Records leave out the namespace, which makes both classes plain Twin.
/// </summary>
[Serializable]
public class TwinHolder
{
    public Twin? first;
    public Other.Twin? second;
}
