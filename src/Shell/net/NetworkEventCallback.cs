namespace Shell.Net;

/// <summary>Subscriber to one of the socket engine's events; runs on the thread that drains the
/// event queue.</summary>
public delegate void NetworkEventCallback(Network network, NetworkEventArgs args);
