/// <summary>One outgoing game-server message, built by the scripts.</summary>
public class Packet
{
    public int m_header;
    public byte[] m_object;

    /// <summary>A packet with that header (opcode in bits 0-29) and body.</summary>
    public Packet(int header, byte[]? bytes)
    {
        m_header = header;
        m_object = bytes ?? [];
    }

    public int PacketHeader => m_header;

    public byte[] PacketBytes => m_object;
}
