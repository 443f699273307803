using Brasswork.Game.Progress;

namespace Brasswork.Game.Tests.Progress.Nrbf;

public enum Grade { Bronze = 1, Silver = 2, Gold = 7 }

/// <summary>A small stand-in for the progress record: every kind of member the codec carries.</summary>
[Serializable]
public class Save
{
    public int coin;
    public float accuracy;
    public bool tutorialDone;
    public string? name;
    public List<int> camo = [];
    public List<string?> notes = [];
    public List<Save.Lock> locks = [];
    public int[] scores = [];
    public Save.Lock? favourite;
    public Save.Lock? missing;
    public Grade grade;
    [NonSerialized] public int cached;

    [Serializable]
    public class Lock
    {
        public string? id;
        public bool isLock;

        public Lock() { }
        public Lock(string id, bool isLock) { this.id = id; this.isLock = isLock; }
    }
}

/// <summary>One of everything else the writer maps: each primitive, arrays of each element kind, nested lists.</summary>
[Serializable]
public class Wide
{
    public byte b; public sbyte sb; public short s; public ushort us; public uint ui;
    public long l; public ulong ul; public double d; public char c;
    public string?[] texts = [];
    public Save.Lock?[] locks = [];
    public Grade[] grades = [];
    public List<List<int>> nested = [];
    public Wide? self;
}

[Serializable]
public class Base { public int baseValue; }

[Serializable]
public class Derived : Base { public int ownValue; }

[Serializable, NrbfName("Renamed+Thing")]
public class Named { public int v; }

/// <summary>An older shape of <see cref="Save"/>: fewer members; the rest keep their initialisers.</summary>
[Serializable]
public class WithDefaults
{
    public int coin = 5;
    public List<int> camo = [1, 2];
    public string? name = "fresh";
}

public class NotMarked { public int v; }
