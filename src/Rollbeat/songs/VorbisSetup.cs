/*
 * Reads a stream's three header packets, in their fixed order, inside the constructor. Next loads
 * each packet into one shared bit reader and checks its type and signature; the fields are then
 * read in stream order, so adding, dropping or moving a read shifts everything after it. Later
 * sections check their indexes against arrays built earlier: floors and residues against the
 * codebooks, mappings against the channels, floors and residues, modes against the mappings.
 * Broken rules are thrown as exceptions made by Bad.
 */
using System.Text;

namespace Rollbeat.Songs;

/// <summary>How a mapping routes channels: submaps (each a floor and a residue), channel pairs coupled as magnitude and angle.</summary>
internal sealed record VorbisMapping(int[] Mux, int[] SubmapFloor, int[] SubmapResidue, int[] Magnitude, int[] Angle);

/// <summary>A packet mode: long or short block, and the mapping it decodes with.</summary>
internal readonly record struct VorbisMode(bool LongBlock, int Mapping);

/// <summary>
/// A Vorbis stream's three header packets: the identification (channels, rate, block sizes), the comments
/// (title and artist) and the setup (codebooks, floors, residues, mappings, modes).
/// </summary>
internal sealed class VorbisSetup
{
    public int Channels { get; }
    public int SampleRate { get; }
    public int ShortBlock { get; }
    public int LongBlock { get; }
    public string? Title { get; private set; }
    public string? Artist { get; private set; }
    public VorbisCodebook[] Books { get; }
    public VorbisFloor1[] Floors { get; }
    public VorbisResidue[] Residues { get; }
    public VorbisMapping[] Mappings { get; }
    public VorbisMode[] Modes { get; }

    /// <summary>Reads the three headers from <paramref name="packets"/>. Streams whose floors are of the old type 0 throw <see cref="NotSupportedException"/>.</summary>
    public VorbisSetup(OggPackets packets)
    {
        var bits = new VorbisBits();
        Next(packets, bits, 1);
        if (bits.Read(32) != 0) throw Bad("its Vorbis version is not 0");
        Channels = (int)bits.Read(8);
        SampleRate = (int)bits.Read(32);
        bits.Skip(96); // bit rates: upper, nominal, lower
        // Block sizes are stored as powers of two: 8 and 11 give 256 and 2048. The check below
        // accepts 64 to 8192 with the short block no longer than the long one, and then reads the
        // closing bit, which must be set.
        ShortBlock = 1 << (int)bits.Read(4);
        LongBlock = 1 << (int)bits.Read(4);
        if (Channels == 0 || SampleRate == 0 || ShortBlock < 64 || LongBlock < ShortBlock || LongBlock > 8192 || !bits.ReadBit())
            throw Bad("its identification header is not valid");

        Next(packets, bits, 3);
        ReadComments(bits);

        Next(packets, bits, 5);
        // Counts are stored less one, here and for the sections below, so a stored 0 means one
        // entry and no array is empty.
        Books = new VorbisCodebook[bits.Read(8) + 1];
        for (int i = 0; i < Books.Length; i++) Books[i] = new VorbisCodebook(bits);
        int transforms = (int)bits.Read(6) + 1;
        // Nothing is kept from these entries, but they have to be read to bring the reader to the
        // floors.
        for (int i = 0; i < transforms; i++) if (bits.Read(16) != 0) throw Bad("it has a time transform other than none");
        Floors = new VorbisFloor1[bits.Read(6) + 1];
        for (int i = 0; i < Floors.Length; i++)
        {
            uint type = bits.Read(16);
            // Kept apart from Bad because VorbisSource answers NotSupportedException by opening
            // the stream with NVorbis, while a SongFileException ends the load.
            if (type == 0) throw new NotSupportedException("floor type 0");
            if (type != 1) throw Bad($"it has a floor of type {type}");
            Floors[i] = new VorbisFloor1(bits, Books.Length);
        }
        Residues = new VorbisResidue[bits.Read(6) + 1];
        for (int i = 0; i < Residues.Length; i++)
        {
            uint type = bits.Read(16);
            if (type > 2) throw Bad($"it has a residue of type {type}");
            Residues[i] = new VorbisResidue(bits, (int)type, Books);
        }
        Mappings = new VorbisMapping[bits.Read(6) + 1];
        for (int i = 0; i < Mappings.Length; i++) Mappings[i] = ReadMapping(bits);
        Modes = new VorbisMode[bits.Read(6) + 1];
        for (int i = 0; i < Modes.Length; i++)
        {
            bool longBlock = bits.ReadBit();
            if (bits.Read(16) != 0 || bits.Read(16) != 0) throw Bad("a mode has a window or transform other than the only ones");
            int mapping = (int)bits.Read(8);
            if (mapping >= Mappings.Length) throw Bad("a mode names a mapping it does not have");
            Modes[i] = new VorbisMode(longBlock, mapping);
        }
        if (!bits.ReadBit() || bits.Ended) throw Bad("its setup header ends wrongly");
    }

    /// <summary>
    /// Moves to the next packet and leaves the reader just past its seven opening bytes, the type
    /// and "vorbis", ready for the packet's own fields.
    /// </summary>
    private static void Next(OggPackets packets, VorbisBits bits, int type)
    {
        if (!packets.Next()) throw Bad("it ends before its headers");
        bits.Start(packets.Packet, packets.Length);
        if (bits.Read(8) != type) throw Bad("its headers are out of order");
        for (int i = 0; i < 6; i++) if (bits.Read(8) != "vorbis"[i]) throw Bad("a header is not a Vorbis header");
    }

    private void ReadComments(VorbisBits bits)
    {
        SkipString(bits, bits.Read(32));
        uint count = bits.Read(32);
        for (uint i = 0; i < count && !bits.Ended; i++)
        {
            uint length = bits.Read(32);
            // Tested before the array is made, so a damaged length cannot ask for a huge one. Tags
            // do not affect the sound, so reading just stops here and keeps what it has found.
            if (length > bits.Left / 8) return;
            var bytes = new byte[length];
            for (int k = 0; k < bytes.Length; k++) bytes[k] = (byte)bits.Read(8);
            var comment = Encoding.UTF8.GetString(bytes);
            int eq = comment.IndexOf('=');
            // Skips entries with no '=' or nothing before it. The split is at the first '=', so
            // "TITLE=a=b" gives "a=b".
            if (eq <= 0) continue;
            var key = comment[..eq];
            // The first entry for each key wins; later ones fail the null test.
            if (Title == null && key.Equals("TITLE", StringComparison.OrdinalIgnoreCase)) Title = comment[(eq + 1)..];
            else if (Artist == null && key.Equals("ARTIST", StringComparison.OrdinalIgnoreCase)) Artist = comment[(eq + 1)..];
        }
    }

    private static void SkipString(VorbisBits bits, uint length)
    {
        // Divides what is left rather than multiplying the length, which could wrap: 536870912 * 8
        // is 0 in 32 bits. Passing this test also bounds the product below.
        if (length > bits.Left / 8) throw Bad("its comment header is cut short");
        bits.Skip((int)length * 8);
    }

    private VorbisMapping ReadMapping(VorbisBits bits)
    {
        if (bits.Read(16) != 0) throw Bad("it has a mapping of a type other than 0");
        // Each of these counts follows a flag bit; with the flag clear the mapping has one submap,
        // or no couplings, and no count is read.
        int submaps = bits.ReadBit() ? (int)bits.Read(4) + 1 : 1;
        int couplings = bits.ReadBit() ? (int)bits.Read(8) + 1 : 0;
        var magnitude = new int[couplings];
        var angle = new int[couplings];
        int channelBits = VorbisCodebook.ILog(Channels - 1);
        for (int i = 0; i < couplings; i++)
        {
            magnitude[i] = (int)bits.Read(channelBits);
            angle[i] = (int)bits.Read(channelBits);
            // A pair needs two different channels, both below Channels, so a mono stream with any
            // coupling is refused.
            if (magnitude[i] == angle[i] || magnitude[i] >= Channels || angle[i] >= Channels) throw Bad("a mapping couples channels it does not have");
        }
        if (bits.Read(2) != 0) throw Bad("a mapping's reserved bits are set");
        // Starts as all zeros, so with a single submap nothing is read and every channel goes to
        // submap 0.
        var mux = new int[Channels];
        if (submaps > 1)
            for (int c = 0; c < Channels; c++)
                if ((mux[c] = (int)bits.Read(4)) >= submaps) throw Bad("a mapping routes a channel to a submap it does not have");
        var floors = new int[submaps];
        var residues = new int[submaps];
        for (int s = 0; s < submaps; s++)
        {
            // These eight bits are not used, but must be passed to reach the floor and residue
            // numbers.
            bits.Skip(8);
            floors[s] = (int)bits.Read(8);
            residues[s] = (int)bits.Read(8);
            if (floors[s] >= Floors.Length || residues[s] >= Residues.Length) throw Bad("a mapping names a floor or residue it does not have");
        }
        return new VorbisMapping(mux, floors, residues, magnitude, angle);
    }

    /// <summary>
    /// Returns the exception for the caller to throw; the argument completes the message's
    /// sentence. VorbisFloor1 and VorbisResidue use it too.
    /// </summary>
    internal static SongFileException Bad(string what) => new(SongFileProblem.Corrupt, $"The Ogg file is damaged: {what}.");
}
