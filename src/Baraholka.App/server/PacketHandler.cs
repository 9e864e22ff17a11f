using Baraholka.Protocol;

namespace Baraholka.App.Server;

/// Handles one server message; the packet's read position stands at the payload.
public delegate void PacketHandler(Packet packet);
