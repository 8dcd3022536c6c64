namespace Tangloop.Engine.Net;

public sealed partial class NetDriver
{
    /// <summary>
    /// A socket's map from its own peer numbers to the driver's slots (game thread). Peer numbers are per socket on
    /// either transport, so each socket keeps one.
    /// </summary>
    private abstract class SlotMap
    {
        private int[] slotByPeer;

        protected SlotMap(int capacity)
        {
            slotByPeer = new int[capacity];
            Array.Fill(slotByPeer, -1);
        }

        public int SlotIndex(int peer) => peer < slotByPeer.Length ? slotByPeer[peer] : -1;

        public void SetSlot(int peer, int slot)
        {
            if (peer >= slotByPeer.Length)
            {
                var old = slotByPeer.Length;
                Array.Resize(ref slotByPeer, Math.Max(old * 2, peer + 1));
                Array.Fill(slotByPeer, -1, old, slotByPeer.Length - old);
            }
            slotByPeer[peer] = slot;
        }

        public void ClearSlot(int peer, int slot)
        {
            if (peer < slotByPeer.Length && slotByPeer[peer] == slot)
            {
                slotByPeer[peer] = -1;
            }
        }
    }
}
