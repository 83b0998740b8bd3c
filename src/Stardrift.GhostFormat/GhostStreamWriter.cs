using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Stardrift.GhostFormat;

/// <summary>
/// Writes the ghost stream record by record. There is no binary-format writer in the runtime any more,
/// and the layout must stay fixed anyway, so it is spelled out here. Every frame gets its position and
/// its three rotations, so the file's size follows from the frame count alone.
/// </summary>
internal static class GhostStreamWriter
{
    // Record types and enums of the binary format, only those the ghost uses.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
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

    // Bytes per frame once every class record is written: array entry 5, frame 40, vector 21, three rotations 25 each.
    private const int BytesPerFrame = 141;

    // An empty ghost, and what the first frame adds beyond BytesPerFrame (the three class records).
    private static readonly int EmptySize = Encode([], 1024).Length;
    private static readonly int FirstFrameExtra = Encode([default], 1024).Length - EmptySize - BytesPerFrame;

    public static long SizeOf(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        return frames == 0 ? EmptySize : EmptySize + FirstFrameExtra + (long)frames * BytesPerFrame;
    }

    public static int MaxFramesIn(long bytes) =>
        bytes < EmptySize + FirstFrameExtra + BytesPerFrame ? 0 : (int)Math.Min(int.MaxValue, (bytes - EmptySize - FirstFrameExtra) / BytesPerFrame);

    public static byte[] Encode(ReadOnlySpan<GhostFrame> frames)
    {
        if (frames.Length > (Array.MaxLength - 1024) / BytesPerFrame) throw new ArgumentException("too many ghost frames", nameof(frames));
        return Encode(frames, (int)SizeOf(frames.Length));
    }

    // Ghosts are written once per record run: compile optimised at once rather than after warming up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte[] Encode(ReadOnlySpan<GhostFrame> frames, int capacity)
    {
        var n = frames.Length;
        var w = new Buffer(capacity);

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
        w.Int(FileNames.ListMembers.Length);
        foreach (var m in FileNames.ListMembers) w.Str(m);
        w.Byte(TypeClass);
        w.Byte(TypePrimitive);
        w.Byte(TypePrimitive);
        w.Str(FileNames.FrameArrayClass);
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
        w.Str(FileNames.FrameClass);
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
            ref readonly var f = ref frames[i];
            if (i == 0)
            {
                w.Byte(ClassWithMembersAndTypes);
                w.Int(FirstFrameId);
                w.Str(FileNames.FrameClass);
                w.Int(FileNames.FrameMembers.Length);
                foreach (var m in FileNames.FrameMembers) w.Str(m);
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
                w.Str(FileNames.VectorClass);
                w.Int(LibraryId);
                w.Str(FileNames.RotationClass);
                w.Int(LibraryId);
                w.Byte(PrimBoolean);
                w.Byte(PrimBoolean);
                w.Byte(PrimBoolean);
                w.Byte(PrimSingle);
                w.Str(FileNames.RotationClass);
                w.Int(LibraryId);
                w.Str(FileNames.RotationClass);
                w.Int(LibraryId);
                w.Int(LibraryId);
            }
            else
            {
                w.Byte(ClassWithId);
                w.Int(FirstFrameId + i);
                w.Int(FirstFrameId);
            }
            w.Float(f.TimeMs);
            w.Ref(next++);
            w.Ref(next++);
            w.Bool(f.Acceleration);
            w.Bool(f.TurnLeft);
            w.Bool(f.TurnRight);
            w.Float(f.EngineRpm);
            w.Ref(next++);
            w.Ref(next++);
        }

        // 6. Vectors and rotations, same order and ids as referenced above.
        next = FirstFrameId + n;
        int vectorMeta = 0, rotationMeta = 0;
        for (var i = 0; i < n; i++)
        {
            ref readonly var f = ref frames[i];
            w.Vector(f.Position, ref next, ref vectorMeta);
            w.Rotation(f.Rotation, ref next, ref rotationMeta);
            w.Rotation(f.FrontLeftWheel, ref next, ref rotationMeta);
            w.Rotation(f.BackRightWheel, ref next, ref rotationMeta);
        }

        // 7.
        w.Byte(MessageEnd);
        return w.Bytes();
    }

    private sealed class Buffer(int capacity)
    {
        private byte[] data = new byte[capacity];
        private int pos;

        /// <summary>The written bytes; the array itself when the size was right.</summary>
        public byte[] Bytes() => pos == data.Length ? data : data.AsSpan(0, pos).ToArray();

        private Span<byte> Take(int n)
        {
            if (data.Length - pos < n) Array.Resize(ref data, Math.Max(data.Length * 2, pos + n));
            var s = data.AsSpan(pos, n);
            pos += n;
            return s;
        }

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

        public void Ref(int id)
        {
            Byte(MemberReference);
            Int(id);
        }

        public void Vector(System.Numerics.Vector3 v, ref int next, ref int meta)
        {
            SingleFieldsRecord(FileNames.VectorClass, FileNames.VectorMembers, ref next, ref meta);
            Float(v.X);
            Float(v.Y);
            Float(v.Z);
        }

        // The file keeps w first.
        public void Rotation(System.Numerics.Quaternion q, ref int next, ref int meta)
        {
            SingleFieldsRecord(FileNames.RotationClass, FileNames.RotationMembers, ref next, ref meta);
            Float(q.W);
            Float(q.X);
            Float(q.Y);
            Float(q.Z);
        }
    }
}
