/*
 * Carries position and rotation from the owning client to the other copies. WriteState sends the
 * pose, ReadState stores it as a target, and OnFrame moves a copy that isn't ours toward that
 * target. Nothing glides until a first pose has arrived, so a new copy isn't drawn toward the zero
 * defaults.
 */
using System.Numerics;
using Sideways.Clients.Rooms;
using Sideways.Engine;

namespace Tarvo;

/// <summary>
/// Streams the avatar's pose from its owner and, on everyone else, glides the copy toward the last pose
/// received; the first pose places a copy that is far off at once.
/// </summary>
public sealed class r_PlayerSync : Behaviour, IStreamedState
{
    public float m_SmoothPosition = 5f;
    public float m_SmoothRotation = 10f;
    public NetworkView? m_View;
    /// <summary>
    /// True once the first pose has been received, not while it is awaited.
    /// </summary>
    public bool m_FirstUpdate;
    public Vector3 m_NetworkPosition = Vector3.Zero;
    public Quaternion m_NetworkRotation = Quaternion.Identity;

    private NetworkView? View => m_View ??= GetComponent<NetworkView>();

    public void WriteState(ViewStreamWriter stream)
    {
        stream.SendNext(Transform.Position);
        stream.SendNext(Transform.Rotation);
    }

    public void ReadState(ViewStreamReader stream, StreamInfo info)
    {
        // Values must be read in the order WriteState sends them: position, then rotation.
        m_NetworkPosition = stream.ReceiveVector();
        m_NetworkRotation = Quaternion.Normalize(stream.ReceiveRotation());
        if (!m_FirstUpdate)
        {
            SetPositionForFirstUpdate(m_NetworkPosition);
            m_FirstUpdate = true;
        }
    }

    public void SetPositionForFirstUpdate(Vector3 _position)
    {
        if (Vector3.Distance(Transform.Position, _position) > 1f) Transform.Position = _position;
    }

    protected override void OnFrame()
    {
        if (View is { IsMine: true } || !m_FirstUpdate) return;
        HandleRemoteUpdate();
    }

    public void HandleRemoteUpdate()
    {
        float dt = Time.DeltaTime;
        // At 1/60 s this covers a twelfth of the remaining distance; the clamp makes a frame
        // longer than 0.2 s land on the target instead of passing it.
        Transform.Position = Vector3.Lerp(Transform.Position, m_NetworkPosition, Math.Clamp(dt * m_SmoothPosition, 0f, 1f));
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, m_NetworkRotation, Math.Clamp(dt * m_SmoothRotation, 0f, 1f)));
    }
}
