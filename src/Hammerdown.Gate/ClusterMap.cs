using System.Text;

namespace Hammerdown.Gate;

/// <summary>
/// On a cluster: the masters' addresses as the gates that stand for them, so that a client only ever
/// sees gate addresses (in the cluster's topology and in its redirections).
/// </summary>
internal sealed class ClusterMap
{
    private readonly Dictionary<string, string> _map;

    internal ClusterMap(Dictionary<string, string> map) { _map = map; }

    /// <summary>A MOVED or ASK error with its address replaced by the gate's; null for any other error.</summary>
    internal byte[]? Redirection(byte[] line)
    {
        var text = Encoding.ASCII.GetString(line);
        var parts = text.Split(' ');
        if (parts.Length != 3 || parts[0] is not ("-MOVED" or "-ASK")) return null;
        if (!_map.TryGetValue(parts[2], out var gate)) return null;
        return Encoding.ASCII.GetBytes(parts[0] + " " + parts[1] + " " + gate + "\r\n");
    }

    internal Task<byte[]> AnswerAsync(RespCommand command) =>
        Task.FromResult(Encoding.ASCII.GetBytes("-ERR the game's gate does not answer '" + command.Word(0) + " " + command.Word(1) + "' yet\r\n"));
}
