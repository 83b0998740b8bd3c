/*
 * Turns the bytes of a ghost stream into frames, or only counts them, with the same checks either
 * way. Read and Check both run ReadStream and then Resolve, and differ only in the keep argument.
 * ReadStream moves the cursor pos over every record; each object becomes an Obj in objs, and ids
 * maps its stream id to that index. An Obj names its layout in metas and where its values are: a
 * byte offset for vectors and rotations, an index into frames, lists or arrays for the rest.
 * Resolve reads these tables without moving the cursor. Any fault ends the work with a
 * GhostFormatException made by Fail.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Stardrift.GhostFormat;

/// <summary>
/// Reads a ghost stream straight from the bytes. Two passes: first every record is parsed and filed
/// by object id (so no order is assumed), then the list is resolved from the root through the frame
/// array to the frames and their vectors. Nothing is reserved from a count the stream claims: every
/// entry kept stands for a record actually read, so hostile data costs a few times its own size at
/// most, and nothing is handed out until all is checked.
/// </summary>
internal ref struct GhostStreamReader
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
    private const byte BtSystemClass = 3;
    private const byte BtClass = 4;
    private const byte BtPrimitiveArray = 7;

    // Primitive types.
    private const byte PtBoolean = 1;
    private const byte PtInt32 = 8;
    private const byte PtSingle = 11;

    // A value is a tag in the high half and 32 bits of payload in the low half.
    private const ulong TagPrim = 1UL << 32;
    private const ulong TagRef = 2UL << 32;
    private const ulong TagNull = 3UL << 32;
    private const ulong TagOther = 4UL << 32; // a value the ghost never needs (wide primitive, boxed value)
    private const ulong TagNullRun = 5UL << 32;
    private const ulong TagMask = 0xFFFF_FFFFUL << 32;

    /// <summary>
    /// Where a record stands decides which types are legal: arrays only at the top, references and
    /// single nulls only as values, runs of nulls only among array elements.
    /// </summary>
    private const int ContextTop = 0, ContextMember = 1, ContextElement = 2;
    /// <summary>
    /// Objects written inside other objects are read by recursion, so this limit keeps a deeply
    /// nested stream from exhausting the call stack, which no catch block could handle.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>A ghost declares four class layouts; a stream with more than this many is not one.</summary>
    internal const int MaxLayouts = 1024;

    private readonly ReadOnlySpan<byte> s;
    /// <summary>
    /// The next byte to read. Pass 1 only moves it forward.
    /// </summary>
    private int pos;
    private int depth;

    /// <summary>
    /// Maps an id to an index into objs, or to IdTable.Library for a library.
    /// </summary>
    private readonly IdTable ids;
    private readonly ChunkList<Obj> objs;
    private readonly ChunkList<FrameValues> frames;
    private readonly ChunkList<ListValues> lists;
    private readonly ChunkList<ArrayHead> arrays;
    /// <summary>
    /// The kept entries of all arrays, end to end; each ArrayHead marks its own stretch. An entry
    /// is an object id, or 0 for a boxed value.
    /// </summary>
    private readonly ChunkList<int> elements;
    /// <summary>
    /// Library ids named by class and array records. They are checked after the last record,
    /// because the declaration may come later than the use.
    /// </summary>
    private readonly ChunkList<int> libraryRefs;
    private readonly List<ClassMeta> metas;
    // Class layouts whose ids lie outside the id table's dense part; the dense ones are found through it.
    private readonly Dictionary<int, int> sparseLayouts;

    private GhostStreamReader(ReadOnlySpan<byte> bytes)
    {
        s = bytes;
        // Sized for our own files: an object per ~28 bytes, a frame per 141.
        ids = new IdTable(bytes.Length);
        // The lengths given here only choose chunk sizes, so a wrong guess costs more chunks or
        // some unused room, never correctness. For 1,400,000 bytes about 10,000 frames are
        // expected, which gives chunks of 2048.
        objs = new ChunkList<Obj>(bytes.Length / 24);
        frames = new ChunkList<FrameValues>(bytes.Length / 140);
        lists = new ChunkList<ListValues>(1);
        arrays = new ChunkList<ArrayHead>(1);
        elements = new ChunkList<int>(bytes.Length / 140);
        libraryRefs = new ChunkList<int>(16);
        metas = [];
        sparseLayouts = [];
    }

    public static GhostFrame[] Read(ReadOnlySpan<byte> bytes)
    {
        var r = new GhostStreamReader(bytes);
        var root = r.ReadStream();
        r.Resolve(root, keep: true, out var frames);
        return frames!;
    }

    /// <summary>The number of frames; every check of <see cref="Read"/> is made, no frame is built.</summary>
    public static int Check(ReadOnlySpan<byte> bytes)
    {
        var r = new GhostStreamReader(bytes);
        var root = r.ReadStream();
        return r.Resolve(root, keep: false, out _);
    }

    // ---- pass 1: records ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int ReadStream()
    {
        if (s.Length == 0) throw Fail("the data is empty");
        // The text test changes only the wording of the message; both kinds of data are refused.
        if (s[0] != RtHeader)
        {
            throw LooksLikeText()
                ? Fail("the data is text (an error page?), not a binary ghost stream")
                : Fail($"it does not start with a stream header (first byte {s[0]})");
        }
        pos = 1;
        var rootId = Int();
        Int(); // header id: writers put -1, nothing depends on it
        var major = Int();
        var minor = Int();
        if (major != 1 || minor != 0) throw Fail($"unsupported stream version {major}.{minor}");

        while (true)
        {
            if (pos >= s.Length) throw Fail("the stream ends before its end record");
            // The end record is recognised only here, between top-level records. ReadRecord can
            // therefore treat one it meets as a fault.
            if (s[pos] == RtMessageEnd)
            {
                pos++;
                break;
            }
            // The returned value is not needed: a top-level object is found again through its id.
            ReadRecord(ContextTop);
        }
        if (pos != s.Length) throw Fail($"{s.Length - pos} stray bytes after the end record");

        // Seal must come before the library check, since ids outside the dense table cannot be
        // looked up until they are sorted. It also finds duplicates among those ids, which AddId
        // could not see.
        if (ids.Seal() is { } twice) throw Fail($"id {twice} is used twice", -1);
        for (var i = 0; i < libraryRefs.Count; i++)
        {
            var lib = libraryRefs[i];
            // The id must belong to a library; an object with the same id does not count.
            if (!ids.TryGet(lib, out var ix) || ix != IdTable.Library) throw Fail($"library {lib} is used but never declared", -1);
        }
        // Nothing has checked yet that this id exists or names a list. Resolve does that.
        return rootId;
    }

    /// <summary>
    /// Looks at no more than the first 64 bytes. Any control character other than tab, line breaks
    /// and their neighbours up to 0x0D means binary; bytes from 0x80 up are accepted, so UTF-8 text
    /// still counts as text.
    /// </summary>
    private readonly bool LooksLikeText()
    {
        var n = Math.Min(s.Length, 64);
        for (var i = 0; i < n; i++)
        {
            var b = s[i];
            if (b < 0x09 || (b > 0x0D && b < 0x20) || b == 0x7F) return false;
        }
        return true;
    }

    /// <summary>Reads one record; in member and element position returns its value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ulong ReadRecord(int context)
    {
        // Only a library record goes round again; every other case returns or throws.
        while (true)
        {
            var at = pos;
            var rt = Byte();
            switch (rt)
            {
                case RtLibrary:
                {
                    var id = Int();
                    SkipString();
                    AddId(id, IdTable.Library, at);
                    continue; // a library only announces; the value is the record after it
                }
                // In member or element position these guards fail and the array falls through to
                // the default case, which refuses it. ReadElements relies on this to keep one
                // array's entries together.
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
                    // The cast to uint keeps a negative id in the low half. Id -5 becomes
                    // 0xFFFFFFFB there; widened with its sign it would overwrite the tag.
                    return TagRef | (uint)id;
                }
                case RtMemberReference when context != ContextTop:
                {
                    var id = Int();
                    // 0 has to stay free, because the element list uses it for "not a reference".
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
                    if (n < 0) throw Fail($"negative run of {n} nulls", at);
                    return TagNullRun | (uint)n;
                }
                case RtMemberPrimitiveTyped when context != ContextTop:
                {
                    // The boxed value is read only to move the cursor past it. Its tag makes pass
                    // 2 refuse it where a frame or a vector belongs.
                    var pt = Byte();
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
    /// Reads the object whose type byte has just been taken, files it under its id and returns the
    /// id. Class instances and object arrays are filed before their contents are read, so an object
    /// inside them that reuses a dense id is refused at once.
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
                // The layout has to come earlier in the stream, because without it the length of
                // the values is unknown. This lets one frame carry the member list and later
                // frames give only its id and their values.
                if (!TryLayout(metaId, out var meta))
                    throw Fail($"object {id} borrows the layout of {metaId}, which is no class record before it", at);
                ReadClassValues(id, meta, at, definesLayout: false);
                return id;
            }
            case RtSystemClassWithMembersAndTypes:
            case RtClassWithMembersAndTypes:
            {
                var meta = ReadLayout(rt, at);
                ReadClassValues(id, meta, at, definesLayout: true);
                return id;
            }
            case RtObjectString:
                SkipString();
                // The text itself is dropped. Only the id is filed, so that a reference to it is
                // recognised as pointing at the wrong kind of object.
                Register(id, new Obj { Meta = Obj.KindString }, at);
                return id;
            case RtArraySinglePrimitive:
            {
                var length = Int();
                var pt = Byte();
                if (length < 0) throw Fail($"array {id} has length {length}", at);
                SkipPrimitives(pt, length);
                Register(id, new Obj { Meta = Obj.KindPrimitiveArray }, at);
                return id;
            }
            case RtArraySingleObject:
            case RtArraySingleString:
            {
                var length = Int();
                if (length < 0) throw Fail($"array {id} has length {length}", at);
                ReadElements(id, length, true, at);
                return id;
            }
            default: // RtBinaryArray
            {
                var shape = Byte();
                if (shape > 5) throw Fail($"array {id} has unknown shape {shape}", at);
                var rank = Int();
                // Shapes 0, 1, 3 and 4 must have exactly one dimension, and shapes from 3 up carry
                // a lower bound per dimension after the lengths.
                var single = shape is 0 or 1 or 3 or 4;
                if (rank < 1 || rank > 32 || (single && rank != 1)) throw Fail($"array {id} has rank {rank}", at);
                long total = 1;
                for (var i = 0; i < rank; i++)
                {
                    var len = Int();
                    if (len < 0) throw Fail($"array {id} has length {len}", at);
                    total *= len;
                    // Testing after each factor keeps the product within a long, as both sides are
                    // at most int.MaxValue. Two lengths of 70,000 give 4,900,000,000 and are
                    // refused.
                    if (total > int.MaxValue) throw Fail($"array {id} is too large", at);
                }
                var lowerBoundsZero = true;
                if (shape >= 3)
                {
                    // The single & still reads every bound after a non-zero one; stopping early
                    // would leave the cursor in the middle of the bounds.
                    for (var i = 0; i < rank; i++) lowerBoundsZero &= Int() == 0;
                }
                var et = Byte();
                byte pt = 0;
                // Only these kinds have extra type information to read. The other kinds up to 7
                // have none and pass through without a case.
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
                // Primitive elements stand as bare values, so they are jumped over together; all
                // other kinds are a record per element or per run of nulls.
                if (et == BtPrimitive)
                {
                    SkipPrimitives(pt, (int)total);
                    Register(id, new Obj { Meta = Obj.KindPrimitiveArray }, at);
                    return id;
                }
                // Only a flat array indexed from 0 may serve as the list's frame array. Others are
                // still read to their end, and Resolve refuses them if the list points at one.
                ReadElements(id, (int)total, (shape == 0 || shape == 3) && lowerBoundsZero, at);
                return id;
            }
        }
    }

    /// <summary>The member list of a class record: names, kinds and their extra type information.</summary>
    private int ReadLayout(byte rt, int at)
    {
        // Names are remembered as byte offsets, and text is built from them only for an error
        // message.
        var nameAt = pos;
        SkipString();
        var count = Int();
        // Every member name takes at least its length byte, so a larger count cannot be true. The
        // test comes before the arrays of count entries are created.
        if (count < 0 || count > Remaining) throw Fail($"class {TextAt(nameAt)} claims {count} members", at);
        if (metas.Count >= MaxLayouts) throw Fail($"more than {MaxLayouts} class layouts", at);

        // Only a class of three, four or nine members can be one of ours; only then are its names looked at.
        var namesAt = pos;
        Span<int> names = stackalloc int[9];
        var known = count is 3 or 4 or 9;
        for (var i = 0; i < count; i++)
        {
            if (known) names[i] = pos;
            SkipString();
        }
        var types = new byte[count];
        // The stream gives the kinds of all members first and their extra information afterwards
        // in the same order, hence two loops that cannot be merged.
        for (var i = 0; i < count; i++)
        {
            types[i] = Byte();
            if (types[i] > BtPrimitiveArray) throw Fail($"member {MemberName(namesAt, i)} has unknown type kind {types[i]}");
        }
        var prims = new byte[count];
        for (var i = 0; i < count; i++)
        {
            switch (types[i])
            {
                case BtPrimitive:
                case BtPrimitiveArray:
                    prims[i] = Byte();
                    if (!IsValuePrimitive(prims[i])) throw Fail($"member {MemberName(namesAt, i)} has unknown primitive type {prims[i]}");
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
        // A system class record has no library id at its end, so reading one there would shift
        // everything after it.
        if (rt == RtClassWithMembersAndTypes) libraryRefs.Add(Int());
        // An unfamiliar class keeps its types too: they are needed to walk over the values of its
        // instances.
        metas.Add(known ? ClassMeta.Create(this, nameAt, names[..count], types, prims) : new ClassMeta { Types = types, Prims = prims });
        return metas.Count - 1;
    }

    /// <summary>
    /// Reads the values of one instance in the layout's member order. The layout's shape decides
    /// what is kept, and each branch must consume exactly the bytes of all members, or the next
    /// record would be read from the wrong place.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReadClassValues(int id, int meta, int at, bool definesLayout)
    {
        var m = metas[meta];
        var n = m.Types.Length;
        // A layout with the right names but a wrong member type is walked as unknown, since the
        // branches below assume the types fit. Its Shape stays set, so pass 2 can report
        // ShapeError if the list really leads to such an object.
        switch (m.ShapeError is null ? m.Shape : Shape.Unknown)
        {
            case Shape.Vector3:
            case Shape.Quaternion:
                // Only singles inside: pass 2 reads them where they stand.
                Register(id, new Obj { Meta = meta, Data = pos }, at, definesLayout);
                // Three floats take 12 bytes and four take 16. Checking the length here lets
                // FloatAt read them later without a test for a cut-off stream.
                Skip(4 * n);
                return;
            case Shape.Frame:
            {
                // Primitives and the four references are kept; the references wait for pass 2.
                var fi = frames.Add(default);
                Register(id, new Obj { Meta = meta, Data = fi }, at, definesLayout);
                // The index was taken first because reading a member may add further frames. The
                // values gather in this local and are stored once the last member is read.
                var f = new FrameValues();
                for (var i = 0; i < n; i++)
                {
                    // Members are read in the stream's order and put into the slots of
                    // FileNames.FrameMembers, so a writer with another member order is understood
                    // as well.
                    switch (m.SlotOf[i])
                    {
                        case 0: f.Time = (uint)ReadPrimitive(m.Prims[i]); break;
                        case 1: f.SetRef(0, ReadRecord(ContextMember)); break;
                        case 2: f.SetRef(1, ReadRecord(ContextMember)); break;
                        case 3: f.SetFlag(1, ReadPrimitive(m.Prims[i])); break;
                        case 4: f.SetFlag(2, ReadPrimitive(m.Prims[i])); break;
                        case 5: f.SetFlag(4, ReadPrimitive(m.Prims[i])); break;
                        case 6: f.Rpm = (uint)ReadPrimitive(m.Prims[i]); break;
                        case 7: f.SetRef(2, ReadRecord(ContextMember)); break;
                        default: f.SetRef(3, ReadRecord(ContextMember)); break;
                    }
                }
                frames[fi] = f;
                return;
            }
            case Shape.List:
            {
                var li = lists.Add(default);
                Register(id, new Obj { Meta = meta, Data = li }, at, definesLayout);
                var l = new ListValues();
                for (var i = 0; i < n; i++)
                {
                    // The member that is neither items nor size may have any type. It is read for
                    // its length and dropped.
                    var v = m.Types[i] == BtPrimitive ? ReadPrimitive(m.Prims[i]) : ReadRecord(ContextMember);
                    if (m.SlotOf[i] == 0) l.Items = v;
                    else if (m.SlotOf[i] == 1) l.Size = (int)(uint)v;
                }
                lists[li] = l;
                return;
            }
            default:
            {
                // Not one of ours: parsed to find its end (and any objects inside it), values dropped.
                Register(id, new Obj { Meta = meta }, at, definesLayout);
                for (var i = 0; i < n; i++)
                {
                    if (m.Types[i] == BtPrimitive) ReadPrimitive(m.Prims[i]);
                    else ReadRecord(ContextMember);
                }
                return;
            }
        }
    }

    /// <summary>
    /// Reads the records of an object array until they account for the declared length. No room is
    /// reserved from that length: a false one runs into the end of the data instead. Arrays cannot
    /// stand inside elements, so the entries kept here form one unbroken stretch from Start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReadElements(int id, int length, bool flat, int at)
    {
        var ai = arrays.Add(new ArrayHead { Start = elements.Count, Length = length, Flat = flat });
        Register(id, new Obj { Meta = Obj.KindArray, Data = ai }, at);
        // Only the entries before the first empty one can be frames: those are kept, the rest only read.
        var leading = true;
        var kept = 0;
        var i = 0;
        while (i < length)
        {
            var v = ReadRecord(ContextElement);
            switch (v & TagMask)
            {
                case TagNull:
                    leading = false;
                    i++;
                    break;
                case TagNullRun:
                    var run = (int)(uint)v;
                    // Comparing with what is left avoids an overflowing sum. With length 8 and i
                    // at 5, a run of 3 fits and a run of 4 is refused.
                    if (run > length - i) throw Fail($"a run of {run} nulls overflows array {id}");
                    if (run > 0) leading = false;
                    i += run;
                    break;
                default:
                    // A reference by its id; a boxed value as 0, which is never a frame.
                    if (leading)
                    {
                        elements.Add((v & TagMask) == TagRef ? (int)(uint)v : 0);
                        kept++;
                    }
                    i++;
                    break;
            }
        }
        // Five references followed by three nulls give Length 8 and Leading 5, which supports a
        // list size of up to 5.
        arrays[ai].Leading = kept;
    }

    /// <summary>
    /// Stores the object and files its id. Layouts with an id outside the dense table also go into
    /// sparseLayouts, because TryLayout needs them during pass 1, when ids cannot find them yet.
    /// </summary>
    private void Register(int id, Obj o, int at, bool definesLayout = false)
    {
        var ix = objs.Add(o with { DefinesLayout = definesLayout });
        AddId(id, ix, at);
        if (definesLayout && !ids.IsDense(id) && !sparseLayouts.TryAdd(id, o.Meta)) throw Fail($"id {id} is used twice", at);
    }

    private void AddId(int id, int value, int at)
    {
        // This catches a repeated id at once only in the dense table; the other ids wait for Seal.
        if (!ids.TryAdd(id, value)) throw Fail($"id {id} is used twice", at);
    }

    /// <summary>The layout a class-with-id record borrows: that of a class record with members before it.</summary>
    private readonly bool TryLayout(int metaId, out int meta)
    {
        meta = -1;
        if (ids.IsDense(metaId))
        {
            // A negative index is a library, which has no layout.
            if (!ids.TryGet(metaId, out var ix) || ix < 0) return false;
            ref readonly var o = ref objs[ix];
            // An instance that itself borrowed a layout cannot lend it on; the id must be that of
            // the record with the member list.
            if (!o.DefinesLayout) return false;
            meta = o.Meta;
            return true;
        }
        return sparseLayouts.TryGetValue(metaId, out meta);
    }

    private static bool IsValuePrimitive(byte pt) => pt is >= 1 and <= 16 and not 4;

    /// <summary>
    /// Reads one bare value. Up to 32 bits come back as raw bits in the low half, so a Single must
    /// later be reinterpreted and not converted. Wider and variable-length values are only passed
    /// over and come back as TagOther.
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
                // The first byte tells how many follow: 0x41 none, 0xE2 two. 0x80 to 0xBF cannot
                // begin a character and gives -1. The following bytes are skipped without a look
                // at their values.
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
        if (size == 0)
        {
            // Variable width, but every value takes at least one byte.
            if (count > Remaining) throw Fail($"{count} values cannot fit in the {Remaining} bytes left");
            for (var i = 0; i < count; i++) ReadPrimitive(pt);
            return;
        }
        // The product is formed as a long because 600,000,000 values of 4 bytes would overflow an
        // int. Once it is known to fit in the bytes left, the int product below is exact.
        if ((long)count * size > Remaining) throw Fail($"{count} values cannot fit in the {Remaining} bytes left");
        pos += count * size;
    }

    // ---- pass 2: resolution ----

    /// <summary>The frame count; with <paramref name="keep"/> also the frames themselves.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private readonly int Resolve(int rootId, bool keep, out GhostFrame[]? result)
    {
        result = null;
        ref readonly var list = ref Target(rootId, "the root");
        // The kinds of non-class objects are negative, so they must be ruled out before Meta is
        // used as an index into metas.
        if (list.Meta < 0 || metas[list.Meta].Shape != Shape.List)
            throw Fail("the root object is not a list of ghost frames", -1);
        // A list with a wrongly typed member was never stored, so this test must come before Data
        // is used as an index into lists.
        CheckShape(list);
        var values = lists[list.Data];
        var size = values.Size;
        if ((values.Items & TagMask) != TagRef) throw Fail("the list has no frame array", -1);
        ref readonly var arrayObj = ref Target((int)(uint)values.Items, "the list's frame array");
        if (arrayObj.Meta != Obj.KindArray || !arrays[arrayObj.Data].Flat) throw Fail("the list's items are not a one-dimensional object array", -1);
        var array = arrays[arrayObj.Data];
        if (size < 0 || size > array.Length) throw Fail($"the list claims {size} frames but its array holds {array.Length}", -1);
        // The array may be longer than the list, but the first size entries must all be filled.
        // With Leading 5, a size of 6 would reach an empty entry.
        if (array.Leading < size) throw Fail("an empty entry among the frames", -1);

        // By now size is no larger than the number of entries really read, so the allocation does
        // not rest on a claimed number alone.
        var frameList = keep ? new GhostFrame[size] : null;
        for (var i = 0; i < size; i++)
        {
            var frameId = elements[array.Start + i];
            if (frameId == 0) throw Fail($"frame {i} is a plain value, not a frame", -1);
            if (!ids.TryGet(frameId, out var ix) || ix < 0) throw Fail($"frame {i} refers to object {frameId}, which is not in the stream", -1);
            ref readonly var o = ref objs[ix];
            if (o.Meta < 0 || metas[o.Meta].Shape != Shape.Frame) throw Fail($"frame {i} (object {frameId}) is not a ghost frame", -1);
            CheckShape(o);
            ref readonly var f = ref frames[o.Data];
            // A vector or rotation listed twice is simply read twice: frames hold values, never shared objects.
            var position = Member(f, 0, Shape.Vector3, i);
            var rotation = Member(f, 1, Shape.Quaternion, i);
            var left = Member(f, 2, Shape.Quaternion, i);
            var right = Member(f, 3, Shape.Quaternion, i);
            // The four members are resolved even when no frame is wanted, so that Check refuses
            // exactly what Read refuses.
            if (frameList is null) continue;
            // An empty member is allowed and gives the zero position or the identity rotation.
            // Time and revs were kept as raw bits and become floats here.
            frameList[i] = new GhostFrame
            {
                TimeMs = BitConverter.Int32BitsToSingle((int)f.Time),
                Position = position < 0 ? Vector3.Zero : ReadVector(position),
                Rotation = rotation < 0 ? Quaternion.Identity : ReadRotation(rotation),
                Acceleration = (f.Flags & 1) != 0,
                TurnLeft = (f.Flags & 2) != 0,
                TurnRight = (f.Flags & 4) != 0,
                EngineRpm = BitConverter.Int32BitsToSingle((int)f.Rpm),
                FrontLeftWheel = left < 0 ? Quaternion.Identity : ReadRotation(left),
                BackRightWheel = right < 0 ? Quaternion.Identity : ReadRotation(right),
            };
        }
        result = frameList;
        return size;
    }

    /// <summary>Index of the object a frame member points at, or -1 for an empty member.</summary>
    private readonly int Member(in FrameValues f, int slot, Shape want, int frame)
    {
        var tag = f.Tag(slot);
        // Empty is a valid answer and not a fault; Resolve replaces it with a default value.
        if (tag == FrameValues.Empty) return -1;
        var what = want == Shape.Vector3 ? "position" : "rotation";
        if (tag != FrameValues.Reference) throw Fail($"frame {frame} holds a plain value where a {what} belongs", -1);
        var id = f.Ref(slot);
        if (!ids.TryGet(id, out var ix) || ix < 0) throw Fail($"frame {frame} refers to object {id}, which is not in the stream", -1);
        ref readonly var o = ref objs[ix];
        // Meta is tested for a class before it is used as an index. A string or an array in this
        // place fails here.
        if (o.Meta < 0 || metas[o.Meta].Shape != want)
            throw Fail($"frame {frame} refers to object {id} as its {what}, but that object is not one", -1);
        CheckShape(o);
        return ix;
    }

    private readonly Vector3 ReadVector(int ix)
    {
        ref readonly var o = ref objs[ix];
        var slots = metas[o.Meta].Slots;
        // The slots stand in the order x, y, z whatever order the stream has, as Match built them
        // by name.
        return new Vector3(FloatAt(o.Data, slots[0]), FloatAt(o.Data, slots[1]), FloatAt(o.Data, slots[2]));
    }

    // The file keeps w first; the slots follow the file's member names.
    private readonly Quaternion ReadRotation(int ix)
    {
        ref readonly var o = ref objs[ix];
        var slots = metas[o.Meta].Slots;
        // Slot 0 is w, which the constructor takes last.
        return new Quaternion(FloatAt(o.Data, slots[1]), FloatAt(o.Data, slots[2]), FloatAt(o.Data, slots[3]), FloatAt(o.Data, slots[0]));
    }

    /// <summary>
    /// Takes a member index in stream order, not a slot: values at 1000 and member 2 read the four
    /// bytes at 1008.
    /// </summary>
    private readonly float FloatAt(int valuesAt, int member) =>
        BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(s.Slice(valuesAt + 4 * member)));

    private readonly ref readonly Obj Target(int id, string what)
    {
        // A library id is found but has a negative value, so it counts as missing too.
        if (!ids.TryGet(id, out var ix) || ix < 0) throw Fail($"{what} refers to object {id}, which is not in the stream", -1);
        return ref objs[ix];
    }

    private readonly void CheckShape(in Obj o)
    {
        // Only for class instances, as Meta is used as an index without a test.
        if (metas[o.Meta].ShapeError is { } e) throw Fail(e, -1);
    }

    // ---- bytes ----

    private readonly int Remaining => s.Length - pos;

    private void Need(int n)
    {
        // Subtracting on the left avoids the overflow that pos + n could have with a large n.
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

    private int StringLength()
    {
        var at = pos;
        uint len = 0;
        for (var shift = 0; ; shift += 7)
        {
            // The length comes in groups of seven bits, lowest first, with the top bit set while
            // more follow: 0xAC 0x02 is 44 + 256 = 300. After the fifth byte, at shift 28, no
            // further one is accepted.
            if (shift > 28) throw Fail("a text length of more than five bytes", at);
            var b = Byte();
            len |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) break;
        }
        // The length is checked against the bytes left before anyone moves the cursor by it or
        // slices with it.
        if (len > int.MaxValue || len > (uint)Remaining) throw Fail($"a text of {len} bytes with {Remaining} left", at);
        return (int)len;
    }

    private void SkipString()
    {
        var len = StringLength();
        pos += len;
    }

    /// <summary>Where the text at <paramref name="at"/> starts and how long it is; pass 1 has checked it already.</summary>
    private readonly (int Start, int Length) TextSpan(int at)
    {
        uint len = 0;
        var p = at;
        for (var shift = 0; ; shift += 7)
        {
            var b = s[p++];
            len |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) break;
        }
        return (p, (int)len);
    }

    private readonly ReadOnlySpan<byte> TextBytes(int at)
    {
        var (start, length) = TextSpan(at);
        return s.Slice(start, length);
    }

    private readonly string TextAt(int at) => Encoding.UTF8.GetString(TextBytes(at));

    /// <summary>Member <paramref name="index"/>'s name, walking the names from <paramref name="namesAt"/>: only for messages.</summary>
    private readonly string MemberName(int namesAt, int index)
    {
        var p = namesAt;
        for (var i = 0; i < index; i++)
        {
            var (start, length) = TextSpan(p);
            p = start + length;
        }
        return TextAt(p);
    }

    private readonly GhostFormatException Fail(string why) => Fail(why, pos);

    /// <summary>
    /// Returns the exception, so callers write "throw Fail(...)" and the compiler sees that the
    /// path ends. A negative position leaves the byte out of the message, for faults that belong to
    /// no single place.
    /// </summary>
    private readonly GhostFormatException Fail(string why, int at) =>
        new(at < 0 ? $"not a ghost file: {why}" : $"not a ghost file: {why} (at byte {at} of {s.Length})");

    // ---- bookkeeping types ----

    /// <summary>An object of the stream: its class layout (or kind) and where its values are kept.</summary>
    private struct Obj
    {
        public const int KindArray = -1, KindPrimitiveArray = -2, KindString = -3;

        /// <summary>Class instance: index into the layouts. Otherwise one of the kinds above.</summary>
        public int Meta;
        /// <summary>Vector or rotation: offset of its values; frame, list or array: index of its kept values.</summary>
        public int Data;
        /// <summary>A class record with its own member list, which later records may borrow.</summary>
        public bool DefinesLayout;
    }

    /// <summary>A frame's values as read, its four references waiting for pass 2.</summary>
    private struct FrameValues
    {
        /// <summary>
        /// Empty must be 0, so that a default FrameValues has four empty references. Plain marks a
        /// value that is neither null nor a reference.
        /// </summary>
        public const int Empty = 0, Reference = 1, Plain = 2;

        public uint Time;
        public uint Rpm;
        public byte Flags;
        private byte tags;
        private int position, rotation, left, right;

        /// <summary>
        /// The byte holds two bits per slot: a reference in slot 2 is stored as 1 &lt;&lt; 4, and
        /// shifting right by 4 gives it back.
        /// </summary>
        public readonly int Tag(int slot) => (tags >> (slot * 2)) & 3;

        public readonly int Ref(int slot) => slot switch { 0 => position, 1 => rotation, 2 => left, _ => right };

        public void SetRef(int slot, ulong value)
        {
            var tag = (value & TagMask) switch { TagNull => Empty, TagRef => Reference, _ => Plain };
            // The slot's two bits are cleared before the new tag goes in; the other three slots
            // keep theirs.
            tags = (byte)((tags & ~(3 << (slot * 2))) | (tag << (slot * 2)));
            var id = (int)(uint)value;
            switch (slot)
            {
                case 0: position = id; break;
                case 1: rotation = id; break;
                case 2: left = id; break;
                default: right = id; break;
            }
        }

        public void SetFlag(byte bit, ulong value)
        {
            // The cast drops the tag half, which is never zero; without it a false value would set
            // the flag too.
            if ((uint)value != 0) Flags |= bit;
        }
    }

    private struct ListValues
    {
        /// <summary>
        /// Kept with its tag, so Resolve can tell a reference from a null or a boxed value.
        /// </summary>
        public ulong Items;
        public int Size;
    }

    private struct ArrayHead
    {
        public int Start;   // first kept entry in the element list
        public int Leading; // entries kept: those before the first empty one
        public int Length;  // declared length
        public bool Flat;   // one-dimensional, indexed from 0
    }

    /// <summary>
    /// Unknown comes first and so is the default: a layout made without ClassMeta.Create has it
    /// without being told.
    /// </summary>
    internal enum Shape : byte { Unknown, List, Frame, Vector3, Quaternion }

    /// <summary>A class layout; a known shape when its member names are those of one of ours.</summary>
    private sealed class ClassMeta
    {
        public byte[] Types = [];
        public byte[] Prims = [];
        public Shape Shape;
        public string? ShapeError;
        public int[] Slots = []; // slot of the known shape -> member index
        public int[] SlotOf = []; // member index -> slot

        private static readonly byte[][] ListNames = Utf8(FileNames.ListMembers);
        private static readonly byte[][] FrameNames = Utf8(FileNames.FrameMembers);
        private static readonly byte[][] VectorNames = Utf8(FileNames.VectorMembers);
        private static readonly byte[][] QuaternionNames = Utf8(FileNames.RotationMembers);

        // Per slot: a primitive type the member must have, 0 for "an object reference", 255 for "anything".
        private static readonly byte[] ListTypes = [0, PtInt32, 255];
        private static readonly byte[] FrameTypes = [PtSingle, 0, 0, PtBoolean, PtBoolean, PtBoolean, PtSingle, 0, 0];
        private static readonly byte[] VectorTypes = [PtSingle, PtSingle, PtSingle];
        private static readonly byte[] QuaternionTypes = [PtSingle, PtSingle, PtSingle, PtSingle];

        private static byte[][] Utf8(string[] names) => [.. names.Select(Encoding.UTF8.GetBytes)];

        /// <summary>
        /// Tries the known shapes in turn; their name sets differ, so at most one can match. Shape
        /// stays set when Check finds a wrong type, and ShapeError then carries the reason.
        /// </summary>
        public static ClassMeta Create(in GhostStreamReader r, int classNameAt, ReadOnlySpan<int> namesAt, byte[] types, byte[] prims)
        {
            var m = new ClassMeta { Types = types, Prims = prims };
            // Known by members alone: names of classes and libraries differ between writers.
            if (Match(r, m, namesAt, ListNames, Shape.List)) m.Check(r, classNameAt, namesAt, ListTypes);
            else if (Match(r, m, namesAt, FrameNames, Shape.Frame)) m.Check(r, classNameAt, namesAt, FrameTypes);
            else if (Match(r, m, namesAt, VectorNames, Shape.Vector3)) m.Check(r, classNameAt, namesAt, VectorTypes);
            else if (Match(r, m, namesAt, QuaternionNames, Shape.Quaternion)) m.Check(r, classNameAt, namesAt, QuaternionTypes);
            return m;
        }

        private static bool Match(in GhostStreamReader r, ClassMeta m, ReadOnlySpan<int> namesAt, byte[][] want, Shape shape)
        {
            if (namesAt.Length != want.Length) return false;
            var slots = new int[want.Length];
            for (var k = 0; k < want.Length; k++)
            {
                var ix = -1;
                for (var i = 0; i < namesAt.Length && ix < 0; i++)
                {
                    if (r.TextBytes(namesAt[i]).SequenceEqual(want[k])) ix = i;
                }
                // A repeated name cannot slip through: with x, x, y the search for z fails, and
                // the layout is no vector.
                if (ix < 0) return false;
                slots[k] = ix;
            }
            // Same count and every wanted name present: a one-to-one match.
            m.Shape = shape;
            m.Slots = slots;
            m.SlotOf = new int[want.Length];
            // The inverse table is for pass 1, which goes through members in stream order, while
            // Slots is for code that wants a slot by its name.
            for (var k = 0; k < want.Length; k++) m.SlotOf[slots[k]] = k;
            return true;
        }

        /// <summary>
        /// Records the first wrong member type and does not throw, since the layout may belong to
        /// an object the list never leads to.
        /// </summary>
        private void Check(in GhostStreamReader r, int classNameAt, ReadOnlySpan<int> namesAt, byte[] want)
        {
            for (var k = 0; k < want.Length; k++)
            {
                var i = Slots[k];
                if (want[k] == 255) continue;
                // For a reference any kind but a bare primitive will do. What the reference really
                // points at is only known in pass 2.
                var ok = want[k] == 0 ? Types[i] != BtPrimitive : Types[i] == BtPrimitive && Prims[i] == want[k];
                if (ok) continue;
                var has = Types[i] == BtPrimitive ? PrimitiveName(Prims[i]) : "an object reference";
                var needs = want[k] == 0 ? "an object reference" : PrimitiveName(want[k]);
                ShapeError = $"member {r.TextAt(namesAt[i])} of class {r.TextAt(classNameAt)} is {has} where {needs} belongs";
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

    /// <summary>
    /// Object and library ids. Writers hand out small positive ids, which a flat table sized from the
    /// input takes; any other id goes to a list that is sorted once the records are read.
    /// </summary>
    private sealed class IdTable(int inputLength)
    {
        public const int Library = -1;
        // Our own files spend about 28 bytes per object.
        private readonly int[] dense = new int[Math.Min(inputLength / 20 + 16, 1 << 24)];
        /// <summary>
        /// The id is in the high half and the value plus 2 in the low half, so sorting the numbers
        /// sorts by id.
        /// </summary>
        private readonly ChunkList<long> others = new(16);
        private long[] sorted = [];

        /// <summary>
        /// Id 0, negative ids and ids beyond the table all go to the sorted list. For 2,820 input
        /// bytes the table has 157 places and takes ids 1 to 156.
        /// </summary>
        public bool IsDense(int id) => id > 0 && id < dense.Length;

        /// <summary>False for an id of the flat table that is taken; the others are checked by <see cref="Seal"/>.</summary>
        public bool TryAdd(int id, int value)
        {
            if (IsDense(id))
            {
                if (dense[id] != 0) return false;
                dense[id] = value + 2; // 0 marks a free entry, so Library (-1) is stored as 1
                return true;
            }
            others.Add(((long)id << 32) | (uint)(value + 2));
            return true;
        }

        /// <summary>Sorts the other ids for lookups; an id found twice, or null.</summary>
        public int? Seal()
        {
            // Call it once, after the last TryAdd; an id outside the dense table that is added
            // later would never be found.
            sorted = others.ToArray();
            Array.Sort(sorted);
            for (var i = 1; i < sorted.Length; i++)
            {
                // Equal ids stand next to each other after sorting. The shift keeps the sign, so
                // negative ids come back unchanged.
                if (sorted[i] >> 32 == sorted[i - 1] >> 32) return (int)(sorted[i] >> 32);
            }
            return null;
        }

        public bool TryGet(int id, out int value)
        {
            value = 0;
            if (IsDense(id))
            {
                // For a free place the value is -2 and the result false, so callers must test the
                // result first.
                value = dense[id] - 2;
                return dense[id] != 0;
            }
            int lo = 0, hi = sorted.Length - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >>> 1;
                var key = (int)(sorted[mid] >> 32);
                if (key == id)
                {
                    // Undoes the packing of TryAdd: a low half of 5 is index 3, and 1 is Library.
                    value = (int)(uint)sorted[mid] - 2;
                    return true;
                }
                if (key < id) lo = mid + 1;
                else hi = mid - 1;
            }
            return false;
        }
    }
}
