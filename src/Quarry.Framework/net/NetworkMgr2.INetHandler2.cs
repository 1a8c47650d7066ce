namespace Quarry.Framework;

public sealed partial class NetworkMgr2
{
    /// <summary>What a transport reports to; called on the transport's threads.</summary>
    public interface INetHandler2
    {
        /// <summary>The connect attempt ended.</summary>
        void OnConnect(bool bSuccess);

        /// <summary>The socket was closed.</summary>
        void OnDisconnect();

        /// <summary>Cuts whole frames from the first <paramref name="length"/> bytes; gives the bytes consumed.</summary>
        int OnRecv(byte[] Data, int length);

        void OnError(NetworkErrorCode2 errorCode, string msg);

        /// <summary>Not called by the transport.</summary>
        void OnClose();

        /// <summary>The last frame-cutting result; -1 means the buffered bytes must be discarded.</summary>
        int LastError { get; }
    }
}
