/*
 * Builds the whole file in one array: a fixed 44-byte header with sizes computed from the clip,
 * then its samples in little-endian order.
 */
using System.Buffers.Binary;

namespace TraceTint.Engine;

/// <summary>A clip as a 16-bit PCM WAV file (the RIFF header is a dozen fields; no library needed).</summary>
public static class Wav
{
    public static byte[] Encode(AudioClip clip)
    {
        // Read once, so the header sizes and the copied samples agree; a deferred clip that is not
        // loaded yields a header alone.
        var data = clip.Pcm;
        var bytes = new byte[44 + data.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Leaves out the tag and this field: 2 samples make 48 bytes, so 40 is written.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.frequency);
        // Bytes per second: 44100 Hz stereo gives 44100 × 2 × 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.frequency * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data.Length * 2);
        for (var i = 0; i < data.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], data[i]);
        return bytes;
    }
}
