namespace Shell.Net;

/// <summary>Receives one complete message, on the main thread; the payload is
/// <c>args.Message.Data</c>.</summary>
public delegate void ReceiveMessageCallback(Node node, NetworkEventArgs args);
