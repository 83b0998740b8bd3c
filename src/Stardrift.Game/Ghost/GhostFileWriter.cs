using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Stardrift.Game.Ghost;

/// <summary>
/// Writes the ghost stream record by record. There is no binary-format writer in the runtime any more,
/// and the layout must stay fixed anyway, so it is spelled out here.
/// </summary>
internal static class GhostFileWriter
{
    // Record types and enums of the binary format, only those the ghost uses.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;

    private const byte TypePrimitive = 0;
    private const byte TypeClass = 4;
    private const byte PrimBoolean = 1;
    private const byte PrimInt32 = 8;
    private const byte PrimSingle = 11;
    private const byte ArraySingle = 0;

    private const int ListId = 1;
    private const int LibraryId = 2;
    private const int ArrayId = 3;
    private const int FirstFrameId = 4;

    // Bytes per frame after the first: array entry 5, frame 40, vector 21, three rotations 25 each.
    private const int BytesPerFrame = 141;

    public static void Write(Stream output, IReadOnlyList<GhostShot> frames)
    {
        ArgumentNullException.ThrowIfNull(output);
        var w = Encode(frames);
        output.Write(w.Written);
    }

    public static byte[] ToBytes(IReadOnlyList<GhostShot> frames) => Encode(frames).Written.ToArray();

    // Ghosts are written once per record run: compile optimised at once rather than after warming up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Buffer Encode(IReadOnlyList<GhostShot> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        var n = frames.Count;
        for (var i = 0; i < n; i++)
        {
            // A null frame would make a file that no reader accepts; refuse it here, where the bug is.
            if (frames[i] is null) throw new ArgumentException($"ghost frame {i} is null", nameof(frames));
        }
        if (n > (int.MaxValue - 1024) / BytesPerFrame) throw new ArgumentException("too many ghost frames", nameof(frames));

        var w = new Buffer(1024 + n * BytesPerFrame);

        // 1. Header: root is the list.
        w.Byte(SerializedStreamHeader);
        w.Int(ListId);
        w.Int(-1);
        w.Int(1);
        w.Int(0);

        // 2. Library.
        w.Byte(BinaryLibrary);
        w.Int(LibraryId);
        w.Str(GhostFile.LibraryName);

        // 3. The list.
        w.Byte(SystemClassWithMembersAndTypes);
        w.Int(ListId);
        w.Str(GhostFile.ListClassName);
        w.Int(3);
        w.Str("_items");
        w.Str("_size");
        w.Str("_version");
        w.Byte(TypeClass);
        w.Byte(TypePrimitive);
        w.Byte(TypePrimitive);
        w.Str("GhostShot[]");
        w.Int(LibraryId);
        w.Byte(PrimInt32);
        w.Byte(PrimInt32);
        w.Byte(MemberReference);
        w.Int(ArrayId);
        w.Int(n);
        w.Int(0);

        // 4. The frame array.
        w.Byte(BinaryArray);
        w.Int(ArrayId);
        w.Byte(ArraySingle);
        w.Int(1);
        w.Int(n);
        w.Byte(TypeClass);
        w.Str("GhostShot");
        w.Int(LibraryId);
        for (var i = 0; i < n; i++)
        {
            w.Byte(MemberReference);
            w.Int(FirstFrameId + i);
        }

        // 5. The frames. Their vectors and rotations take ids after the last frame, in reference order.
        var next = FirstFrameId + n;
        for (var i = 0; i < n; i++)
        {
            var f = frames[i];
            if (i == 0)
            {
                w.Byte(ClassWithMembersAndTypes);
                w.Int(FirstFrameId);
                w.Str("GhostShot");
                w.Int(9);
                w.Str("timeMark");
                w.Str("_posMark");
                w.Str("_rotMark");
                w.Str("acceleration");
                w.Str("turnLeft");
                w.Str("turnRight");
                w.Str("carSoundRPM");
                w.Str("_wheelRotMarkLeft");
                w.Str("_wheelRotMarkRight");
                w.Byte(TypePrimitive);
                w.Byte(TypeClass);
                w.Byte(TypeClass);
                w.Byte(TypePrimitive);
                w.Byte(TypePrimitive);
                w.Byte(TypePrimitive);
                w.Byte(TypePrimitive);
                w.Byte(TypeClass);
                w.Byte(TypeClass);
                w.Byte(PrimSingle);
                w.Str("WB_Vector3");
                w.Int(LibraryId);
                w.Str("WB_Quaternion");
                w.Int(LibraryId);
                w.Byte(PrimBoolean);
                w.Byte(PrimBoolean);
                w.Byte(PrimBoolean);
                w.Byte(PrimSingle);
                w.Str("WB_Quaternion");
                w.Int(LibraryId);
                w.Str("WB_Quaternion");
                w.Int(LibraryId);
                w.Int(LibraryId);
            }
            else
            {
                w.Byte(ClassWithId);
                w.Int(FirstFrameId + i);
                w.Int(FirstFrameId);
            }
            w.Float(f.timeMark);
            w.Ref(f._posMark is not null, ref next);
            w.Ref(f._rotMark is not null, ref next);
            w.Bool(f.acceleration);
            w.Bool(f.turnLeft);
            w.Bool(f.turnRight);
            w.Float(f.carSoundRPM);
            w.Ref(f._wheelRotMarkLeft is not null, ref next);
            w.Ref(f._wheelRotMarkRight is not null, ref next);
        }

        // 6. Vectors and rotations, same order and ids as referenced above.
        next = FirstFrameId + n;
        int vectorMeta = 0, quaternionMeta = 0;
        for (var i = 0; i < n; i++)
        {
            var f = frames[i];
            if (f._posMark is { } p) w.Vector(p, ref next, ref vectorMeta);
            if (f._rotMark is { } r) w.Quaternion(r, ref next, ref quaternionMeta);
            if (f._wheelRotMarkLeft is { } l) w.Quaternion(l, ref next, ref quaternionMeta);
            if (f._wheelRotMarkRight is { } rr) w.Quaternion(rr, ref next, ref quaternionMeta);
        }

        // 7.
        w.Byte(MessageEnd);
        return w;
    }

    private sealed class Buffer(int capacity)
    {
        private byte[] data = new byte[capacity];
        private int pos;

        public ReadOnlySpan<byte> Written => data.AsSpan(0, pos);

        private Span<byte> Take(int n)
        {
            if (data.Length - pos < n) Array.Resize(ref data, Math.Max(data.Length * 2, pos + n));
            var s = data.AsSpan(pos, n);
            pos += n;
            return s;
        }

        private static readonly string[] VectorMembers = ["x", "y", "z"];
        private static readonly string[] QuaternionMembers = ["w", "x", "y", "z"];

        /// <summary>
        /// The record head of a class whose members are all singles: the full class record the first
        /// time (its id becomes the metadata id), a reference to it every time after.
        /// </summary>
        private void SingleFieldsRecord(string className, string[] members, ref int next, ref int meta)
        {
            var id = next++;
            if (meta != 0)
            {
                Byte(ClassWithId);
                Int(id);
                Int(meta);
                return;
            }
            meta = id;
            Byte(ClassWithMembersAndTypes);
            Int(id);
            Str(className);
            Int(members.Length);
            foreach (var m in members) Str(m);
            foreach (var _ in members) Byte(TypePrimitive);
            foreach (var _ in members) Byte(PrimSingle);
            Int(LibraryId);
        }

        public void Byte(byte b) => Take(1)[0] = b;
        public void Bool(bool b) => Take(1)[0] = b ? (byte)1 : (byte)0;
        public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        // Through the raw bits, so NaN payloads and negative zero survive untouched.
        public void Float(float v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), BitConverter.SingleToInt32Bits(v));

        public void Str(string s)
        {
            var len = Encoding.UTF8.GetByteCount(s);
            var v = (uint)len;
            while (v >= 0x80)
            {
                Byte((byte)(v | 0x80));
                v >>= 7;
            }
            Byte((byte)v);
            Encoding.UTF8.GetBytes(s, Take(len));
        }

        public void Ref(bool present, ref int next)
        {
            if (!present)
            {
                Byte(ObjectNull);
                return;
            }
            Byte(MemberReference);
            Int(next++);
        }

        public void Vector(WB_Vector3 v, ref int next, ref int meta)
        {
            SingleFieldsRecord("WB_Vector3", VectorMembers, ref next, ref meta);
            Float(v.x);
            Float(v.y);
            Float(v.z);
        }

        public void Quaternion(WB_Quaternion q, ref int next, ref int meta)
        {
            SingleFieldsRecord("WB_Quaternion", QuaternionMembers, ref next, ref meta);
            Float(q.w);
            Float(q.x);
            Float(q.y);
            Float(q.z);
        }
    }
}
