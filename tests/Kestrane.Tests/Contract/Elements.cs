using System.Runtime.InteropServices;

namespace Kestrane.Tests.Contract;

/// <summary>
/// An element of 12 bytes whose fields all take part in equality and order, so a collection that copies
/// fewer bytes than the element has, or compares only the first word, shows up.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public readonly struct Tag : IEquatable<Tag>, IComparable<Tag>
{
    public readonly int Id;
    public readonly short Kind;
    public readonly byte Flag;
    public readonly int Extra;

    public Tag(int seed)
    {
        Id = seed / 3;
        Kind = (short)(seed % 3);
        Flag = (byte)(seed & 0x7F);
        Extra = ~seed;
    }

    public bool Equals(Tag other) => Id == other.Id && Kind == other.Kind && Flag == other.Flag && Extra == other.Extra;

    public override bool Equals(object? obj) => obj is Tag other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Id, Kind, Flag, Extra);

    // Ordered by Id first, so seeds 0, 1, 2 share an Id and are told apart by Kind.
    public int CompareTo(Tag other)
    {
        int order = Id.CompareTo(other.Id);
        if (order == 0)
        {
            order = Kind.CompareTo(other.Kind);
        }

        return order != 0 ? order : Extra.CompareTo(other.Extra);
    }

    public override string ToString() => $"Tag({Id}, {Kind}, {Flag})";
}

/// <summary>
/// An element whose hash codes fall on four values only, so every hash chain is long; equality looks at
/// <see cref="Id"/> alone, so two clashes can be equal and still carry different payloads.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public readonly struct Clash : IEquatable<Clash>, IComparable<Clash>
{
    public readonly int Id;
    public readonly int Payload;

    public Clash(int id, int payload = 0)
    {
        Id = id;
        Payload = payload;
    }

    public bool Equals(Clash other) => Id == other.Id;

    public override bool Equals(object? obj) => obj is Clash other && Equals(other);

    public override int GetHashCode() => Id & 3;

    public int CompareTo(Clash other) => Id.CompareTo(other.Id);

    public override string ToString() => $"Clash({Id}, {Payload})";
}
