/*
 * Turns the bytes of a ghost stream into a list of frames. Read runs ReadStream and then Resolve
 * on one instance, and the order is fixed because the second works only on tables the first has
 * filled. ReadRecord and ReadObject call each other for nested objects and move the shared
 * position pos; each object goes into objs and its id into ids. ClassMeta recognises the list,
 * frame, vector and rotation classes by their member names, and everything else is parsed only to
 * find its end. Any fault ends the read with a GhostFormatException.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Stardrift.Game.Ghost;

/// <summary>
/// Reads a ghost stream straight from the bytes. Two passes: first every record is parsed and filed
/// by object id (so no order is assumed), then the list is resolved from the root through the frame
/// array to the frames and their vectors. Every count is checked against the bytes left, so foreign or
/// hostile data costs at most a few times its own size, and nothing is handed out until all is checked.
/// </summary>
internal ref struct GhostFileReader
{
    // Record types.
    private const byte RtHeader = 0;
    private const byte RtClassWithId = 1;
    private const byte RtSystemClassWithMembers = 2;
    private const byte RtClassWithMembers = 3;
    private const byte RtSystemClassWithMembersAndTypes = 4;
    private const byte RtClassWithMembersAndTypes = 5;
    private const byte RtObjectString = 6;
    private const byte RtBinaryArray = 7;
    private const byte RtMemberPrimitiveTyped = 8;
    private const byte RtMemberReference = 9;
    private const byte RtObjectNull = 10;
    private const byte RtMessageEnd = 11;
    private const byte RtLibrary = 12;
    private const byte RtObjectNullMultiple256 = 13;
    private const byte RtObjectNullMultiple = 14;
    private const byte RtArraySinglePrimitive = 15;
    private const byte RtArraySingleObject = 16;
    private const byte RtArraySingleString = 17;

    // Member types.
    private const byte BtPrimitive = 0;
    private const byte BtString = 1;
    private const byte BtObject = 2;
    private const byte BtSystemClass = 3;
    private const byte BtClass = 4;
    private const byte BtObjectArray = 5;
    private const byte BtStringArray = 6;
    private const byte BtPrimitiveArray = 7;

    // Primitive types.
    private const byte PtBoolean = 1;
    private const byte PtInt32 = 8;
    private const byte PtSingle = 11;

    // A value is a tag in the high half and 32 bits of payload in the low half.
    private const ulong TagPrim = 1UL << 32;
    /// <summary>
    /// The payload is an object id: a reference to object 7 is 0x2_0000_0007. An object written
    /// inline gives the same value as a reference to it.
    /// </summary>
    private const ulong TagRef = 2UL << 32;
    private const ulong TagNull = 3UL << 32;
    private const ulong TagOther = 4UL << 32; // a value the ghost never needs (wide primitive, boxed value)
    /// <summary>
    /// The payload is the number of nulls. It occurs only among array elements, as a class member
    /// takes exactly one value.
    /// </summary>
    private const ulong TagNullRun = 5UL << 32;
    /// <summary>
    /// Selects the tag half; a cast to uint selects the payload half.
    /// </summary>
    private const ulong TagMask = 0xFFFF_FFFFUL << 32;

    /// <summary>
    /// Where a record stands decides which types are legal: arrays only at the top, references only
    /// inside objects, runs of nulls only as elements.
    /// </summary>
    private const int ContextTop = 0, ContextMember = 1, ContextElement = 2;
    /// <summary>
    /// Inline objects are read by recursion, so this bounds the call stack for input that nests
    /// without end. The 65th level is refused.
    /// </summary>
    private const int MaxDepth = 64;

    private readonly ReadOnlySpan<byte> s;
    /// <summary>
    /// The next unread byte. Readers check the bytes left before they move it, so it stays within 0
    /// and s.Length.
    /// </summary>
    private int pos;
    private int depth;

    /// <summary>
    /// Maps an id to an index in objs, or to IdMap.Library. Objects and libraries share one id
    /// space, so a clash between them counts as a duplicate.
    /// </summary>
    private readonly IdMap ids;
    private Obj[] objs;
    private int objCount;
    /// <summary>
    /// Raw member values of frames and lists only; Obj.Start gives the first slot. Vectors and
    /// rotations are built at once and need none.
    /// </summary>
    private ulong[] vals;
    private int valCount;
    /// <summary>
    /// One entry per full class record. Objects that borrow a layout share the entry.
    /// </summary>
    private readonly List<ClassMeta> metas;
    /// <summary>
    /// For each object array, one entry per element that is not null: the element index in the high
    /// half and the object id in the low half.
    /// </summary>
    private readonly List<List<ulong>> arrays;
    /// <summary>
    /// Collected during parsing and checked at the end, since a library may be declared after its
    /// first use.
    /// </summary>
    private readonly List<int> libraryRefs;

    private GhostFileReader(ReadOnlySpan<byte> bytes)
    {
        s = bytes;
        // Sized from the input: a typical ghost has one object per ~27 bytes.
        var estimate = Math.Min(bytes.Length / 24 + 16, 1 << 20);
        ids = new IdMap(bytes.Length);
        objs = new Obj[estimate];
        vals = new ulong[estimate];
        metas = [];
        arrays = [];
        libraryRefs = [];
    }

    public static List<GhostShot> Read(ReadOnlySpan<byte> bytes)
    {
        var r = new GhostFileReader(bytes);
        var root = r.ReadStream();
        return r.Resolve(root);
    }

    // ---- pass 1: records ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int ReadStream()
    {
        if (s.Length == 0) throw Fail("the data is empty");
        // The text check runs only to choose a more helpful message, as when a server answered
        // with a web page; the data is refused either way.
        if (s[0] != RtHeader)
        {
            throw LooksLikeText()
                ? Fail("the data is text (an error page?), not a binary ghost stream")
                : Fail($"it does not start with a stream header (first byte {s[0]})");
        }
        // The header is this type byte and four 32-bit integers, 17 bytes in all.
        pos = 1;
        var rootId = Int();
        Int(); // header id: writers put -1, nothing depends on it
        var major = Int();
        var minor = Int();
        if (major != 1 || minor != 0) throw Fail($"unsupported stream version {major}.{minor}");

        while (true)
        {
            if (pos >= s.Length) throw Fail("the stream ends before its end record");
            if (s[pos] == RtMessageEnd)
            {
                pos++;
                break;
            }
            ReadRecord(ContextTop);
        }
        // Bytes after the end record are an error, so a ghost with something appended is refused
        // as a whole.
        if (pos != s.Length) throw Fail($"{s.Length - pos} stray bytes after the end record");

        foreach (var lib in libraryRefs)
        {
            // The id must exist and name a library; an ordinary object under that id does not
            // count.
            if (!ids.TryGet(lib, out var ix) || ix != IdMap.Library) throw Fail($"library {lib} is used but never declared");
        }
        return rootId;
    }

    private readonly bool LooksLikeText()
    {
        var n = Math.Min(s.Length, 64);
        for (var i = 0; i < n; i++)
        {
            var b = s[i];
            // Tab to carriage return, printable ASCII and bytes from 0x80 up pass as text, the
            // last so that UTF-8 pages are recognised. One other control byte among the first 64
            // settles it as binary.
            if (b < 0x09 || (b > 0x0D && b < 0x20) || b == 0x7F) return false;
        }
        return true;
    }

    /// <summary>Reads one record; in member and element position returns its value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ulong ReadRecord(int context)
    {
        while (true)
        {
            // Remembered so that an error points at the start of the record and not at the byte
            // where reading stopped.
            var at = pos;
            var rt = Byte();
            switch (rt)
            {
                case RtLibrary:
                {
                    var id = Int();
                    SkipString();
                    if (!ids.TryAdd(id, IdMap.Library)) throw Fail($"id {id} is used twice", at);
                    continue; // a library only announces; the value is the record after it
                }
                // The conditions let an array in any other position fall through to the default
                // case, where it is refused.
                case RtBinaryArray when context == ContextTop:
                case RtArraySinglePrimitive when context == ContextTop:
                case RtArraySingleObject when context == ContextTop:
                case RtArraySingleString when context == ContextTop:
                case RtClassWithId:
                case RtSystemClassWithMembersAndTypes:
                case RtClassWithMembersAndTypes:
                case RtObjectString:
                {
                    // Class instances and strings may be written in place of a reference; arrays may not.
                    if (context != ContextTop && ++depth > MaxDepth) throw Fail("objects nested too deeply", at);
                    var id = ReadObject(rt, at);
                    if (context != ContextTop) depth--;
                    return TagRef | (uint)id;
                }
                case RtMemberReference when context != ContextTop:
                {
                    var id = Int();
                    // Id 0 is refused here so that a low half of 0 in an array entry can stand for
                    // "no object".
                    if (id == 0) throw Fail("reference to object 0", at);
                    return TagRef | (uint)id;
                }
                case RtObjectNull when context != ContextTop:
                    return TagNull;
                case RtObjectNullMultiple256 when context == ContextElement:
                    return TagNullRun | Byte();
                case RtObjectNullMultiple when context == ContextElement:
                {
                    var n = Int();
                    // Refused before the cast to uint, which would turn -1 into a run of over four
                    // billion.
                    if (n < 0) throw Fail($"negative run of {n} nulls", at);
                    return TagNullRun | (uint)n;
                }
                case RtMemberPrimitiveTyped when context != ContextTop:
                {
                    var pt = Byte();
                    // The value is read only to step over it. A boxed value cannot be a frame,
                    // vector or rotation, so its content is dropped.
                    ReadPrimitive(pt);
                    return TagOther;
                }
                case RtHeader:
                    throw Fail("a second stream header", at);
                case RtMessageEnd:
                    throw Fail("the end record comes inside an object", at);
                case RtSystemClassWithMembers:
                case RtClassWithMembers:
                    throw Fail($"record type {rt} (members without types) is not used by ghost files", at);
                default:
                    throw Fail(context == ContextTop ? $"unexpected record type {rt}" : $"record type {rt} cannot stand for a value", at);
            }
        }
    }

    /// <summary>
    /// Reads one object after its type byte, files it under its id and returns that id. Class
    /// layouts and element types are consumed here; the values themselves are left to
    /// ReadClassValues and ReadElements.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int ReadObject(byte rt, int at)
    {
        var id = Int();
        if (id == 0) throw Fail("object id 0", at);
        switch (rt)
        {
            case RtClassWithId:
            {
                var metaId = Int();
                // The lender must already be filed, so a layout comes from an earlier record or
                // from an enclosing object. The test for a negative index keeps a library id from
                // being used to index objs.
                if (!ids.TryGet(metaId, out var mix) || mix < 0 || objs[mix].Kind != ObjKind.Class)
                    throw Fail($"object {id} borrows the layout of {metaId}, which is no class record before it", at);
                return ReadClassValues(id, objs[mix].Meta, at);
            }
            case RtSystemClassWithMembersAndTypes:
            case RtClassWithMembersAndTypes:
            {
                var name = String();
                var count = Int();
                // Each member name takes at least its length byte, so a count above the bytes left
                // is false. The check comes before the arrays are allocated, which keeps a short
                // file from demanding huge ones.
                if (count < 0 || count > Remaining) throw Fail($"class {name} claims {count} members", at);
                var names = new string[count];
                for (var i = 0; i < count; i++) names[i] = String();
                var types = new byte[count];
                // The layout comes in three runs: all names, then all type kinds, then the extra
                // data some kinds carry. Merging these loops would read the bytes in the wrong
                // order.
                for (var i = 0; i < count; i++)
                {
                    types[i] = Byte();
                    if (types[i] > BtPrimitiveArray) throw Fail($"member {names[i]} has unknown type kind {types[i]}");
                }
                var prims = new byte[count];
                for (var i = 0; i < count; i++)
                {
                    // Kinds not listed carry no extra data, and their prims entry stays 0.
                    switch (types[i])
                    {
                        case BtPrimitive:
                        case BtPrimitiveArray:
                            prims[i] = Byte();
                            if (!IsValuePrimitive(prims[i])) throw Fail($"member {names[i]} has unknown primitive type {prims[i]}");
                            break;
                        case BtSystemClass:
                            SkipString();
                            break;
                        case BtClass:
                            SkipString();
                            libraryRefs.Add(Int());
                            break;
                    }
                }
                // A system class has no library id of its own; reading one here would shift
                // everything after it by four bytes.
                if (rt == RtClassWithMembersAndTypes) libraryRefs.Add(Int());
                // Added before the values are read, because an inline object among them may bring
                // its own layout and move the count.
                metas.Add(ClassMeta.Create(name, names, types, prims));
                return ReadClassValues(id, metas.Count - 1, at);
            }
            case RtObjectString:
                SkipString();
                Register(id, new Obj { Kind = ObjKind.String }, at);
                return id;
            case RtArraySinglePrimitive:
            {
                var length = Int();
                var pt = Byte();
                if (length < 0) throw Fail($"array {id} has length {length}", at);
                // Checks that the announced length fits in the bytes left before skipping. The
                // content is not kept, since no part of a ghost is a primitive array.
                SkipPrimitives(pt, length);
                Register(id, new Obj { Kind = ObjKind.PrimitiveArray, Length = length }, at);
                return id;
            }
            case RtArraySingleObject:
            case RtArraySingleString:
            {
                var length = Int();
                if (length < 0) throw Fail($"array {id} has length {length}", at);
                return ReadElements(id, length, true, at);
            }
            default: // RtBinaryArray
            {
                var shape = Byte();
                if (shape > 5) throw Fail($"array {id} has unknown shape {shape}", at);
                var rank = Int();
                // These shapes have a single dimension, so any other rank contradicts them.
                var single = shape is 0 or 1 or 3 or 4;
                if (rank < 1 || rank > 32 || (single && rank != 1)) throw Fail($"array {id} has rank {rank}", at);
                long total = 1;
                for (var i = 0; i < rank; i++)
                {
                    var len = Int();
                    if (len < 0) throw Fail($"array {id} has length {len}", at);
                    // The product cannot overflow a long: both factors are at most int.MaxValue
                    // when multiplied. 65536 by 65536 gives 4,294,967,296 and is refused on the
                    // next line.
                    total *= len;
                    if (total > int.MaxValue) throw Fail($"array {id} is too large", at);
                }
                var lowerBoundsZero = true;
                if (shape >= 3)
                {
                    // The operator does not short-circuit, so each lower bound is read even after
                    // a nonzero one; skipping any would misplace the rest of the record.
                    for (var i = 0; i < rank; i++) lowerBoundsZero &= Int() == 0;
                }
                var et = Byte();
                byte pt = 0;
                switch (et)
                {
                    case BtPrimitive:
                    case BtPrimitiveArray:
                        pt = Byte();
                        if (!IsValuePrimitive(pt)) throw Fail($"array {id} has unknown element type {pt}", at);
                        break;
                    case BtSystemClass:
                        SkipString();
                        break;
                    case BtClass:
                        SkipString();
                        libraryRefs.Add(Int());
                        break;
                    case > BtPrimitiveArray:
                        throw Fail($"array {id} has unknown element kind {et}", at);
                }
                // Only plain primitives are stored inline. An array of primitive arrays holds
                // references, and so goes through ReadElements like other objects.
                if (et == BtPrimitive)
                {
                    SkipPrimitives(pt, (int)total);
                    Register(id, new Obj { Kind = ObjKind.PrimitiveArray, Length = (int)total }, at);
                    return id;
                }
                // Resolve accepts only flat arrays as the frame array, so the other forms are
                // parsed but cannot carry frames.
                return ReadElements(id, (int)total, (shape == 0 || shape == 3) && lowerBoundsZero, at);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int ReadClassValues(int id, int meta, int at)
    {
        var m = metas[meta];
        var n = m.Types.Length;
        // A class with the right names but wrong member types is parsed as unknown, since its
        // values do not fit the typed branches. Its Shape is kept, so Resolve can report the exact
        // mismatch if the object is really used.
        switch (m.ShapeError is null ? m.Shape : Shape.Unknown)
        {
            case Shape.Vector3:
            case Shape.Quaternion:
            {
                // Only floats inside: build the game object right away and keep nothing else.
                Span<float> f = stackalloc float[4];
                // SlotOf puts each value where it belongs whatever the member order: with z, x, y
                // in the stream the values go to slots 2, 0 and 1.
                for (var i = 0; i < n; i++) f[m.SlotOf[i]] = F(ReadPrimitive(m.Prims[i]));
                object made = m.Shape == Shape.Vector3 ? new WB_Vector3(f[0], f[1], f[2]) : new WB_Quaternion(f[0], f[1], f[2], f[3]);
                Register(id, new Obj { Kind = ObjKind.Class, Meta = meta, Made = made }, at);
                return id;
            }
            case Shape.Frame:
            {
                // Primitives go straight into the frame; its four references wait for pass 2.
                var start = Reserve(4);
                var shot = new GhostShot();
                // Filed before its members are read, so an inline object inside the frame can
                // already refer to the frame's id and a duplicate id is caught early.
                Register(id, new Obj { Kind = ObjKind.Class, Meta = meta, Start = start, Made = shot }, at);
                for (var i = 0; i < n; i++)
                {
                    // The case numbers are positions in FrameNames; reordering that table means
                    // changing these cases too.
                    switch (m.SlotOf[i])
                    {
                        case 0: shot.timeMark = F(ReadPrimitive(m.Prims[i])); break;
                        case 1: vals[start] = ReadRecord(ContextMember); break;
                        case 2: vals[start + 1] = ReadRecord(ContextMember); break;
                        // The cast removes the tag. Without it even false would compare as
                        // nonzero, because the tag bit is set in the high half.
                        case 3: shot.acceleration = (uint)ReadPrimitive(m.Prims[i]) != 0; break;
                        case 4: shot.turnLeft = (uint)ReadPrimitive(m.Prims[i]) != 0; break;
                        case 5: shot.turnRight = (uint)ReadPrimitive(m.Prims[i]) != 0; break;
                        case 6: shot.carSoundRPM = F(ReadPrimitive(m.Prims[i])); break;
                        case 7: vals[start + 2] = ReadRecord(ContextMember); break;
                        default: vals[start + 3] = ReadRecord(ContextMember); break;
                    }
                }
                return id;
            }
            case Shape.List:
            {
                // Kept in stream order, one slot per member, so Resolve has to go through
                // ClassMeta.Slots to find _items and _size.
                var start = Reserve(n);
                Register(id, new Obj { Kind = ObjKind.Class, Meta = meta, Start = start }, at);
                for (var i = 0; i < n; i++)
                    vals[start + i] = m.Types[i] == BtPrimitive ? ReadPrimitive(m.Prims[i]) : ReadRecord(ContextMember);
                return id;
            }
            default:
            {
                // Not one of ours: parsed to find its end (and any objects inside it), values dropped.
                Register(id, new Obj { Kind = ObjKind.Class, Meta = meta }, at);
                // Objects nested in an unknown class are still filed under their ids, as a frame
                // elsewhere may refer to them.
                for (var i = 0; i < n; i++)
                {
                    if (m.Types[i] == BtPrimitive) ReadPrimitive(m.Prims[i]);
                    else ReadRecord(ContextMember);
                }
                return id;
            }
        }
    }

    /// <summary>Value slots taken before the values are read: an inline object among them files its own after these.</summary>
    private int Reserve(int n)
    {
        // Doubles the array, or grows it to the exact need if doubling is too little.
        if (vals.Length - valCount < n) Array.Resize(ref vals, Math.Max(vals.Length * 2, valCount + n));
        var start = valCount;
        valCount += n;
        return start;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int ReadElements(int id, int length, bool flat, int at)
    {
        // A reference takes five bytes, one for the type and four for the id, so the bytes left
        // limit how many can follow. An array that claims a billion elements in a small file thus
        // reserves little.
        var list = new List<ulong>(Math.Min(length, Remaining / 5 + 1));
        arrays.Add(list);
        Register(id, new Obj { Kind = ObjKind.Array, Start = arrays.Count - 1, Length = length, Flat = flat }, at);
        // Counts array positions, not records, since one record can stand for many nulls.
        var i = 0;
        while (i < length)
        {
            var v = ReadRecord(ContextElement);
            switch (v & TagMask)
            {
                case TagNull:
                    // Nulls leave no entry, and the gap shows in the indexes of the entries after
                    // them.
                    i++;
                    break;
                case TagNullRun:
                    var run = (int)(uint)v;
                    // Compared with the room left instead of adding to i, so a very large run
                    // cannot overflow the sum.
                    if (run > length - i) throw Fail($"a run of {run} nulls overflows array {id}");
                    i += run;
                    break;
                case TagRef:
                    // Element 3 referring to object 9 becomes 0x3_0000_0009.
                    list.Add(((ulong)(uint)i << 32) | (uint)v);
                    i++;
                    break;
                default:
                    list.Add((ulong)(uint)i << 32); // a boxed value: never a frame
                    i++;
                    break;
            }
        }
        return id;
    }

    private void Register(int id, Obj o, int at)
    {
        if (objCount == objs.Length) Array.Resize(ref objs, objs.Length * 2);
        // The id maps to the index the object is about to take, so this must come before objCount
        // is raised.
        if (!ids.TryAdd(id, objCount)) throw Fail($"id {id} is used twice", at);
        objs[objCount++] = o;
    }

    private static bool IsValuePrimitive(byte pt) => pt is >= 1 and <= 16 and not 4;

    /// <summary>
    /// Returns the value tagged as a primitive if it fits in 32 bits, and otherwise steps over it
    /// and returns TagOther. The type must be one that IsValuePrimitive accepts.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ulong ReadPrimitive(byte pt)
    {
        switch (pt)
        {
            case 1: // Boolean
                return TagPrim | (Byte() != 0 ? 1u : 0u);
            case 2: // Byte
            case 10: // SByte
                return TagPrim | Byte();
            case 7: // Int16
            case 14: // UInt16
                Need(2);
                var h = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(pos));
                pos += 2;
                return TagPrim | h;
            case 8: // Int32
            case 11: // Single
            case 15: // UInt32
                // Only the bits are kept, whatever the type; F turns them back into a float where
                // one is wanted.
                return TagPrim | (uint)Int();
            case 6: // Double
            case 9: // Int64
            case 12: // TimeSpan
            case 13: // DateTime
            case 16: // UInt64
                Skip(8);
                return TagOther;
            case 3: // Char, as UTF-8
            {
                var lead = Byte();
                // The first byte tells how many follow: 0x41 none, 0xC3 one, 0xE2 two, 0xF0 three.
                // A byte from 0x80 to 0xBF cannot begin a character and gives -1.
                var extra = lead < 0x80 ? 0 : lead >= 0xF0 ? 3 : lead >= 0xE0 ? 2 : lead >= 0xC0 ? 1 : -1;
                if (extra < 0) throw Fail("a broken character value");
                Skip(extra);
                return TagOther;
            }
            case 5: // Decimal, as text
                SkipString();
                return TagOther;
            default:
                throw Fail($"unknown primitive type {pt}");
        }
    }

    private void SkipPrimitives(byte pt, int count)
    {
        int size = pt switch
        {
            1 or 2 or 10 => 1,
            7 or 14 => 2,
            8 or 11 or 15 => 4,
            6 or 9 or 12 or 13 or 16 => 8,
            3 or 5 => 0,
            _ => throw Fail($"unknown primitive type {pt}"),
        };
        // Characters and decimals have no fixed width, so they must be walked one by one.
        if (size == 0)
        {
            // Variable width, but every value takes at least one byte.
            if (count > Remaining) throw Fail($"{count} values cannot fit in the {Remaining} bytes left");
            for (var i = 0; i < count; i++) ReadPrimitive(pt);
            return;
        }
        // Widened to long because the product can pass the int range: 600,000,000 values of 4
        // bytes are 2,400,000,000. Once the check holds, the int product on the next line fits.
        if ((long)count * size > Remaining) throw Fail($"{count} values cannot fit in the {Remaining} bytes left");
        pos += count * size;
    }

    // ---- pass 2: resolution ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private List<GhostShot> Resolve(int rootId)
    {
        // The root is looked up only now, because the header names it before any object has been
        // read.
        ref readonly var list = ref Target(rootId, "the root");
        if (list.Kind != ObjKind.Class || metas[list.Meta].Shape != Shape.List)
            throw Fail("the root object is not a list of ghost frames", -1);
        // Must come before vals is read: an object whose layout failed the type check reserved no
        // slots, and its Start would point at another object's values.
        var lm = CheckShape(list);
        var itemsVal = vals[list.Start + lm.Slots[0]];
        var size = (int)(uint)vals[list.Start + lm.Slots[1]];
        if ((itemsVal & TagMask) != TagRef) throw Fail("the list has no frame array", -1);
        ref readonly var array = ref Target((int)(uint)itemsVal, "the list's frame array");
        if (array.Kind != ObjKind.Array || !array.Flat) throw Fail("the list's items are not a one-dimensional object array", -1);
        // The array may be longer than the list, as a growing list keeps spare room: 5 frames in
        // an array of 8 are fine, and the rest is ignored.
        if (size < 0 || size > array.Length) throw Fail($"the list claims {size} frames but its array holds {array.Length}", -1);
        var elements = arrays[array.Start];
        // Entries are kept in index order, so the first `size` are frames 0..size-1 exactly when the last of them is.
        if (elements.Count < size || (size > 0 && (int)(elements[size - 1] >> 32) != size - 1))
            throw Fail("an empty entry among the frames", -1);

        var frames = new List<GhostShot>(size);
        for (var i = 0; i < size; i++)
        {
            var frameId = (int)(uint)elements[i];
            if (frameId == 0) throw Fail($"frame {i} is a plain value, not a frame", -1);
            if (!ids.TryGet(frameId, out var ix) || ix < 0) throw Fail($"frame {i} refers to object {frameId}, which is not in the stream", -1);
            // Taken by reference because Obj is a struct; setting Used on a copy would be lost.
            ref var f = ref objs[ix];
            if (f.Kind != ObjKind.Class || metas[f.Meta].Shape != Shape.Frame) throw Fail($"frame {i} (object {frameId}) is not a ghost frame", -1);
            CheckShape(f);
            var shot = (GhostShot)f.Made!;
            // The copy takes over the plain values only. Its vectors are filled in below, where
            // Vector and Rotation see them as used and copy them as well.
            if (f.Used)
            {
                // Listed twice: the game expects every frame to be its own object.
                shot = new GhostShot
                {
                    timeMark = shot.timeMark, acceleration = shot.acceleration, turnLeft = shot.turnLeft,
                    turnRight = shot.turnRight, carSoundRPM = shot.carSoundRPM,
                };
            }
            f.Used = true;
            var b = f.Start;
            // A null member stays null in the frame; it is not an error.
            shot._posMark = Vector(vals[b], i);
            shot._rotMark = Rotation(vals[b + 1], i);
            shot._wheelRotMarkLeft = Rotation(vals[b + 2], i);
            shot._wheelRotMarkRight = Rotation(vals[b + 3], i);
            frames.Add(shot);
        }
        return frames;
    }

    // A vector or rotation met a second time is copied: no two frames share one.
    private WB_Vector3? Vector(ulong v, int frame)
    {
        // Member has already checked the shape, so the cast of Made below cannot fail.
        var ix = Member(v, Shape.Vector3, frame);
        if (ix < 0) return null;
        ref var o = ref objs[ix];
        var made = (WB_Vector3)o.Made!;
        if (!o.Used)
        {
            o.Used = true;
            return made;
        }
        return new WB_Vector3(made.x, made.y, made.z);
    }

    /// <summary>
    /// Works as Vector does, with the components passed in the order w, x, y, z.
    /// </summary>
    private WB_Quaternion? Rotation(ulong v, int frame)
    {
        var ix = Member(v, Shape.Quaternion, frame);
        if (ix < 0) return null;
        ref var o = ref objs[ix];
        var made = (WB_Quaternion)o.Made!;
        if (!o.Used)
        {
            o.Used = true;
            return made;
        }
        return new WB_Quaternion(made.w, made.x, made.y, made.z);
    }

    /// <summary>
    /// Reinterprets the low 32 bits, so 0x3F800000 becomes 1. The cast to uint drops the tag first.
    /// </summary>
    private static float F(ulong v) => BitConverter.Int32BitsToSingle((int)(uint)v);

    /// <summary>Index of the object a frame member points at, or -1 for an empty member.</summary>
    private readonly int Member(ulong v, Shape want, int frame)
    {
        var tag = v & TagMask;
        if (tag == TagNull) return -1;
        var what = want == Shape.Vector3 ? "position" : "rotation";
        if (tag != TagRef) throw Fail($"frame {frame} holds a plain value where a {what} belongs", -1);
        var id = (int)(uint)v;
        if (!ids.TryGet(id, out var ix) || ix < 0) throw Fail($"frame {frame} refers to object {id}, which is not in the stream", -1);
        ref readonly var o = ref objs[ix];
        if (o.Kind != ObjKind.Class || metas[o.Meta].Shape != want)
            throw Fail($"frame {frame} refers to object {id} as its {what}, but that object is not one", -1);
        // The shape test above goes by member names alone; this one refuses a vector whose
        // components are not floats, for which no object was built.
        CheckShape(o);
        return ix;
    }

    private readonly ref readonly Obj Target(int id, string what)
    {
        // A negative index means the id belongs to a library, which is no object to point at.
        if (!ids.TryGet(id, out var ix) || ix < 0) throw Fail($"{what} refers to object {id}, which is not in the stream", -1);
        return ref objs[ix];
    }

    private readonly ClassMeta CheckShape(in Obj o)
    {
        var m = metas[o.Meta];
        if (m.ShapeError is { } e) throw Fail(e, -1);
        return m;
    }

    // ---- bytes ----

    private readonly int Remaining => s.Length - pos;

    private void Need(int n)
    {
        // Subtracts instead of adding n to pos, so a large n cannot overflow into a passing test.
        if (s.Length - pos < n) throw Fail("the stream is cut short");
    }

    private byte Byte()
    {
        if (pos >= s.Length) throw Fail("the stream is cut short");
        return s[pos++];
    }

    private int Int()
    {
        Need(4);
        var v = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(pos));
        pos += 4;
        return v;
    }

    private void Skip(int n)
    {
        Need(n);
        pos += n;
    }

    /// <summary>
    /// Reads a length stored seven bits per byte, lowest bits first, with the top bit set while
    /// more follow. The bytes 0xAC 0x02 give 44 + 2 * 128 = 300.
    /// </summary>
    private int StringLength()
    {
        var at = pos;
        uint len = 0;
        for (var shift = 0; ; shift += 7)
        {
            // The fifth byte is read at shift 28; a sixth would lie beyond 32 bits.
            if (shift > 28) throw Fail("a text length of more than five bytes", at);
            var b = Byte();
            len |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) break;
        }
        // Ensures that the text lies within the data, so callers may slice or skip it without
        // another check.
        if (len > int.MaxValue || len > (uint)Remaining) throw Fail($"a text of {len} bytes with {Remaining} left", at);
        return (int)len;
    }

    private void SkipString()
    {
        // Kept in a local because StringLength moves pos itself. Written as one compound addition,
        // the old pos would be read first and the length bytes counted as unread.
        var len = StringLength();
        pos += len;
    }

    private string String()
    {
        var len = StringLength();
        var t = Encoding.UTF8.GetString(s.Slice(pos, len));
        pos += len;
        return t;
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so the compiler sees that the path
    /// ends there.
    /// </summary>
    private readonly GhostFormatException Fail(string why) => Fail(why, pos);

    /// <summary>
    /// Pass 2 gives -1, as it follows objects and no longer has a meaningful byte position.
    /// </summary>
    private readonly GhostFormatException Fail(string why, int at) =>
        new(at < 0 ? $"not a ghost file: {why}" : $"not a ghost file: {why} (at byte {at} of {s.Length})");

    // ---- bookkeeping types ----

    private enum ObjKind : byte { Class, Array, PrimitiveArray, String }

    private struct Obj
    {
        public object? Made; // the frame, vector or rotation built in pass 1
        public ObjKind Kind;
        public bool Used;   // handed out already: a second use gets a copy
        public bool Flat;   // a one-dimensional array indexed from 0
        public int Meta;    // class: index into metas
        public int Start;   // class: first value; array: index into arrays
        public int Length;  // array: declared length
    }

    internal enum Shape : byte { Unknown, List, Frame, Vector3, Quaternion }

    /// <summary>
    /// The layout of one class and, if its members match a known shape, the mapping between stream
    /// order and the fixed slot order.
    /// </summary>
    private sealed class ClassMeta
    {
        public byte[] Types = [];
        public byte[] Prims = [];
        public Shape Shape;
        /// <summary>
        /// Set when the names match but a type does not. It is raised only if the object is reached
        /// from the root, so an unused odd class does not spoil a file.
        /// </summary>
        public string? ShapeError;
        public int[] Slots = []; // slot of the known shape -> member index
        public int[] SlotOf = []; // member index -> slot

        private static readonly string[] ListNames = ["_items", "_size", "_version"];
        /// <summary>
        /// The order fixes the slot numbers used in ReadClassValues.
        /// </summary>
        private static readonly string[] FrameNames =
            ["timeMark", "_posMark", "_rotMark", "acceleration", "turnLeft", "turnRight", "carSoundRPM", "_wheelRotMarkLeft", "_wheelRotMarkRight"];
        private static readonly string[] VectorNames = ["x", "y", "z"];
        private static readonly string[] QuaternionNames = ["w", "x", "y", "z"];

        // Per slot: a primitive type the member must have, or 0 for "an object reference".
        private static readonly byte[] ListTypes = [0, PtInt32, 255];
        /// <summary>
        /// Runs parallel to FrameNames, entry by entry; a new member needs a place in both.
        /// </summary>
        private static readonly byte[] FrameTypes = [PtSingle, 0, 0, PtBoolean, PtBoolean, PtBoolean, PtSingle, 0, 0];
        private static readonly byte[] VectorTypes = [PtSingle, PtSingle, PtSingle];
        private static readonly byte[] QuaternionTypes = [PtSingle, PtSingle, PtSingle, PtSingle];

        public static ClassMeta Create(string name, string[] names, byte[] types, byte[] prims)
        {
            var m = new ClassMeta { Types = types, Prims = prims };
            // Known by members alone: names of classes and libraries differ between writers.
            if (Match(m, names, ListNames, Shape.List)) m.Check(name, names, ListTypes);
            else if (Match(m, names, FrameNames, Shape.Frame)) m.Check(name, names, FrameTypes);
            else if (Match(m, names, VectorNames, Shape.Vector3)) m.Check(name, names, VectorTypes);
            else if (Match(m, names, QuaternionNames, Shape.Quaternion)) m.Check(name, names, QuaternionTypes);
            return m;
        }

        private static bool Match(ClassMeta m, string[] names, string[] want, Shape shape)
        {
            if (names.Length != want.Length) return false;
            var slots = new int[want.Length];
            for (var k = 0; k < want.Length; k++)
            {
                // Names are compared exactly, including case. A doubled name does no harm: x, x, y
                // has the right count but lacks z and is refused.
                var ix = Array.IndexOf(names, want[k]);
                if (ix < 0) return false;
                slots[k] = ix;
            }
            // Same count and every wanted name present: a one-to-one match.
            m.Shape = shape;
            m.Slots = slots;
            m.SlotOf = new int[want.Length];
            // The inverse of Slots: if slot 0 is member 2, then member 2 has slot 0.
            for (var k = 0; k < want.Length; k++) m.SlotOf[slots[k]] = k;
            return true;
        }

        private void Check(string className, string[] names, byte[] want)
        {
            for (var k = 0; k < want.Length; k++)
            {
                var i = Slots[k];
                // The value 255 marks a member whose content does not matter, as with _version.
                if (want[k] == 255) continue; // ignored member, any type
                // For a reference, any kind but an inline primitive will do here; what the
                // reference points at is checked in Resolve.
                var ok = want[k] == 0 ? Types[i] != BtPrimitive : Types[i] == BtPrimitive && Prims[i] == want[k];
                if (ok) continue;
                var has = Types[i] == BtPrimitive ? PrimitiveName(Prims[i]) : "an object reference";
                var needs = want[k] == 0 ? "an object reference" : PrimitiveName(want[k]);
                ShapeError = $"member {names[i]} of class {className} is {has} where {needs} belongs";
                return;
            }
        }

        private static string PrimitiveName(byte pt) => pt switch
        {
            1 => "Boolean", 2 => "Byte", 3 => "Char", 5 => "Decimal", 6 => "Double", 7 => "Int16", 8 => "Int32",
            9 => "Int64", 10 => "SByte", 11 => "Single", 12 => "TimeSpan", 13 => "DateTime", 14 => "UInt16",
            15 => "UInt32", 16 => "UInt64", _ => $"primitive type {pt}",
        };
    }

    /// <summary>Object and library ids: a flat table for the small positive ids writers hand out, a dictionary for the rest.</summary>
    private sealed class IdMap(int inputLength)
    {
        public const int Library = -1;
        // Our own files spend about 28 bytes per object; ids past this table still work, only slower.
        private readonly int[] dense = new int[Math.Min(inputLength / 20 + 16, 1 << 24)];
        /// <summary>
        /// Created on first need, for ids that are zero, negative or past the flat table.
        /// </summary>
        private Dictionary<int, int>? sparse;

        /// <summary>
        /// Returns false and keeps the first entry when the id is taken, in either store.
        /// </summary>
        public bool TryAdd(int id, int value)
        {
            if (id > 0 && id < dense.Length)
            {
                if (dense[id] != 0) return false;
                // Index 0 is stored as 2, so no valid entry can look free.
                dense[id] = value + 2; // 0 marks a free entry, so Library (-1) is stored as 1
                return true;
            }
            sparse ??= [];
            return sparse.TryAdd(id, value);
        }

        public bool TryGet(int id, out int value)
        {
            if (id > 0 && id < dense.Length)
            {
                // For a free entry this gives -2, so callers must look at the result before they
                // use the value.
                value = dense[id] - 2;
                return dense[id] != 0;
            }
            value = 0;
            return sparse is not null && sparse.TryGetValue(id, out value);
        }
    }
}
