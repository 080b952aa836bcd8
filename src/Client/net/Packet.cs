/// <summary>One outgoing game-server message, built by the scripts.</summary>
public class Packet
{
    public int m_header;
    public byte[] m_object;

    public Packet(int header, byte[]? bytes)
    {
        m_header = header;
        m_object = bytes ?? [];
    }

    /// <summary>A packet with that header (opcode in bits 0-29) and body.</summary>
    public static Packet New(int header, byte[]? bytes) => new(header, bytes);

    public int PacketHeader => m_header;

    public byte[] PacketBytes => m_object;
}
