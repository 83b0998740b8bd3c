/*
 * Assembles .NET binary-format streams for tests by appending to one MemoryStream; the instance
 * methods that write return the builder, so the order of calls in a chain is the order of the
 * bytes. Start opens a stream with its header and library, the caller adds the list, array and
 * object records, and End closes it. Nothing is validated: ids, counts and references are written
 * as given, which is what lets a test produce a broken stream. For a well-formed one the caller
 * must write as many values as the class declares and declare a class before borrowing its layout.
 */
using System.Buffers.Binary;
using System.Text;

namespace Stardrift.GhostFormat.Tests;

/// <summary>Member declaration of a hand-built class record: kind, and the extra type info that kind needs.</summary>
public readonly record struct Member(string Name, byte Kind, byte Primitive = 0, string? ClassName = null, int Library = 0)
{
    public static Member Single(string name) => new(name, Nrbf.BtPrimitive, Nrbf.PtSingle);
    public static Member Bool(string name) => new(name, Nrbf.BtPrimitive, Nrbf.PtBoolean);
    public static Member Int32(string name) => new(name, Nrbf.BtPrimitive, Nrbf.PtInt32);
    public static Member Prim(string name, byte pt) => new(name, Nrbf.BtPrimitive, pt);
    /// <summary>
    /// A class member carries its type name and library id; the primitive code stays 0 and is not
    /// written for this kind.
    /// </summary>
    public static Member Class(string name, string type, int library) => new(name, Nrbf.BtClass, 0, type, library);
    /// <summary>
    /// An object member needs no further type info, so only its name and kind reach the stream.
    /// </summary>
    public static Member Object(string name) => new(name, Nrbf.BtObject);
}

public static class Nrbf
{
    /// <summary>
    /// Kinds say how a member is stored; the Pt codes below say which primitive it is and matter
    /// only for primitive kinds.
    /// </summary>
    public const byte BtPrimitive = 0, BtObject = 2, BtClass = 4;
    public const byte PtBoolean = 1, PtDouble = 6, PtInt32 = 8, PtSingle = 11;
}

/// <summary>
/// Writes binary-format records one by one, so tests can build streams the game never writes:
/// other orders, other ids, null runs, broken fields. Independent of the game's writer on purpose.
/// </summary>
public sealed class NrbfBuilder
{
    private readonly MemoryStream ms = new();

    public byte[] Bytes => ms.ToArray();
    /// <summary>
    /// Read between calls, this is the offset at which the next record will start.
    /// </summary>
    public int Length => (int)ms.Length;

    public NrbfBuilder Byte(byte b) { ms.WriteByte(b); return this; }
    public NrbfBuilder Bool(bool b) => Byte(b ? (byte)1 : (byte)0);

    /// <summary>
    /// Writes little-endian whatever the machine's byte order, as the format requires.
    /// </summary>
    public NrbfBuilder Int(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        ms.Write(b);
        return this;
    }

    /// <summary>
    /// Goes through the raw bits, so NaN payloads and -0 reach the stream unchanged.
    /// </summary>
    public NrbfBuilder Float(float v) => Int(BitConverter.SingleToInt32Bits(v));

    public NrbfBuilder Double(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, BitConverter.DoubleToInt64Bits(v));
        ms.Write(b);
        return this;
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters, in groups of seven bits, lowest first, with
    /// the high bit set on each byte but the last. A string of 200 bytes starts with C8 01.
    /// </summary>
    public NrbfBuilder Str(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        var v = (uint)bytes.Length;
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        Byte((byte)v);
        ms.Write(bytes);
        return this;
    }

    /// <summary>
    /// Adds bytes without a record type or length, for content the other methods cannot express.
    /// </summary>
    public NrbfBuilder Raw(params byte[] bytes) { ms.Write(bytes); return this; }

    // ---- records ----

    public NrbfBuilder Header(int rootId, int headerId = -1, int major = 1, int minor = 0) =>
        Byte(0).Int(rootId).Int(headerId).Int(major).Int(minor);

    public NrbfBuilder Library(int id, string name) => Byte(12).Int(id).Str(name);

    /// <summary>
    /// Carries no library id, unlike Class, which writes one after the member info.
    /// </summary>
    public NrbfBuilder SystemClass(int id, string name, params Member[] members)
    {
        Byte(4).Int(id).Str(name);
        return MemberInfo(members);
    }

    public NrbfBuilder Class(int id, string name, int library, params Member[] members)
    {
        Byte(5).Int(id).Str(name);
        return MemberInfo(members).Int(library);
    }

    /// <summary>
    /// The format groups this info by column, not by member, hence three passes over the same
    /// array. ListMembers gives the three names, then the kinds 4, 0, 0, then "GhostShot[]" with
    /// library 2, then 8 and 8 for the two integers.
    /// </summary>
    private NrbfBuilder MemberInfo(Member[] members)
    {
        Int(members.Length);
        foreach (var m in members) Str(m.Name);
        foreach (var m in members) Byte(m.Kind);
        foreach (var m in members)
        {
            // Kinds 0 and 7 are followed by a primitive code, 3 by a class name, and 4 by a class
            // name and a library id; others add nothing here.
            if (m.Kind is 0 or 7) Byte(m.Primitive);
            else if (m.Kind == 3) Str(m.ClassName!);
            else if (m.Kind == Nrbf.BtClass) Str(m.ClassName!).Int(m.Library);
        }
        return this;
    }

    /// <summary>
    /// Names an earlier class record by its id and reuses its member list, so the values follow at
    /// once.
    /// </summary>
    public NrbfBuilder ClassWithId(int id, int metadataId) => Byte(1).Int(id).Int(metadataId);

    /// <summary>A one-dimensional array of class instances.</summary>
    public NrbfBuilder ClassArray(int id, int length, string elementClass, int library) =>
        Byte(7).Int(id).Byte(0).Int(1).Int(length).Byte(Nrbf.BtClass).Str(elementClass).Int(library);

    /// <summary>
    /// Writes only the array's head; the caller must add entries or null runs that fill the length.
    /// </summary>
    public NrbfBuilder ObjectArray(int id, int length) => Byte(16).Int(id).Int(length);

    /// <summary>
    /// The id may belong to a record that comes later, as when List refers to an array not yet
    /// written.
    /// </summary>
    public NrbfBuilder Ref(int id) => Byte(9).Int(id);
    public NrbfBuilder Null() => Byte(10);
    /// <summary>
    /// The count is a single byte, so longer runs of nulls need Nulls.
    /// </summary>
    public NrbfBuilder Nulls256(byte count) => Byte(13).Byte(count);
    public NrbfBuilder Nulls(int count) => Byte(14).Int(count);
    public NrbfBuilder End() => Byte(11);

    // ---- the ghost classes, declared the way the game declares them ----

    public static readonly Member[] ListMembers =
        [Member.Class("_items", "GhostShot[]", 2), Member.Int32("_size"), Member.Int32("_version")];

    /// <summary>
    /// The library id is a parameter because the nested class members repeat it; it should match
    /// the one given to the frame's own class record.
    /// </summary>
    public static Member[] FrameMembers(int library) =>
    [
        Member.Single("timeMark"), Member.Class("_posMark", "WB_Vector3", library), Member.Class("_rotMark", "WB_Quaternion", library),
        Member.Bool("acceleration"), Member.Bool("turnLeft"), Member.Bool("turnRight"), Member.Single("carSoundRPM"),
        Member.Class("_wheelRotMarkLeft", "WB_Quaternion", library), Member.Class("_wheelRotMarkRight", "WB_Quaternion", library),
    ];

    public static readonly Member[] VectorMembers = [Member.Single("x"), Member.Single("y"), Member.Single("z")];
    /// <summary>
    /// The w component comes first, so values have to be written in that order too.
    /// </summary>
    public static readonly Member[] QuaternionMembers = [Member.Single("w"), Member.Single("x"), Member.Single("y"), Member.Single("z")];

    /// <summary>List record with its values: a reference to the array, the size, version 0.</summary>
    public NrbfBuilder List(int id, int arrayId, int size, string name = "List") =>
        SystemClass(id, name, ListMembers).Ref(arrayId).Int(size).Int(0);

    /// <summary>Values of one frame in declaration order; a reference id of 0 writes an empty member.</summary>
    public NrbfBuilder FrameValues(float time, int pos, int rot, float rpm, int left, int right, bool flags = false)
    {
        // These nine values must keep the order of FrameMembers; the single flags argument fills
        // all three booleans.
        Float(time).RefOrNull(pos).RefOrNull(rot).Bool(flags).Bool(flags).Bool(flags).Float(rpm).RefOrNull(left).RefOrNull(right);
        return this;
    }

    public NrbfBuilder RefOrNull(int id) => id == 0 ? Null() : Ref(id);

    /// <summary>A frame record; <paramref name="meta"/> 0 declares the class here, otherwise borrows that layout.</summary>
    public NrbfBuilder Frame(int id, int meta, float time, int pos, int rot, float rpm = 1000f, int left = 0, int right = 0, int library = 2) =>
        (meta == 0 ? Class(id, "GhostShot", library, FrameMembers(library)) : ClassWithId(id, meta))
            .FrameValues(time, pos, rot, rpm, left, right);

    public NrbfBuilder Vector(int id, int meta, float x, float y, float z, int library = 2) =>
        (meta == 0 ? Class(id, "WB_Vector3", library, VectorMembers) : ClassWithId(id, meta)).Float(x).Float(y).Float(z);

    /// <summary>
    /// Takes its arguments in stream order, w first, not in the order of the Quaternion
    /// constructor.
    /// </summary>
    public NrbfBuilder Rotation(int id, int meta, float w, float x, float y, float z, int library = 2) =>
        (meta == 0 ? Class(id, "WB_Quaternion", library, QuaternionMembers) : ClassWithId(id, meta)).Float(w).Float(x).Float(y).Float(z);

    /// <summary>Header with the list as root, and library 2.</summary>
    public static NrbfBuilder Start(int root = 1) => new NrbfBuilder().Header(root).Library(2, "Test.Ghosts");
}
