/// <summary>
/// The script function of an <see cref="HttpDownloadHandler"/>: called with the event name ("recv_length", "tran",
/// "complete"), the bytes concerned, a byte count and the announced length. Only the result of "tran" is used:
/// false aborts the transfer.
/// </summary>
public delegate bool HttpDownloadEventHandler(string eventName, byte[] data, ulong dataLength, ulong contentLength);
