/*
 * Turns clip tracks into local poses on scene nodes. MapOf binds a clip on first use, giving each
 * newly named bone an index shared by all the parallel lists and pose buffers. A frame then calls
 * Sample for the base clip, optionally Sample again with first set to false to blend another clip
 * over it, and finally Write, which alone changes the nodes. The base sample has to come first,
 * because the blend reads and overwrites its buffer.
 */
using System.Numerics;

namespace Grimscope.Runtime.Animation;

/// <summary>
/// The bones an animated object's clips name, found below it, with their rest pose (the local pose when
/// first bound), and buffers to sample and blend poses into. Bones no clip names are never touched.
/// </summary>
internal sealed class PoseBinding
{
    private readonly Node _root;
    private readonly Dictionary<string, int> _index = new();
    private readonly List<Node> _bones = new();
    private readonly List<Quaternion> _restRotation = new();
    private readonly List<Vector3> _restPosition = new();
    private readonly List<bool> _rotated = new();
    private readonly List<bool> _moved = new();
    /// <summary>
    /// Keyed by clip identity and built once, so tracks added to a clip after it is bound are not
    /// picked up.
    /// </summary>
    private readonly Dictionary<AnimationClip, (int Bone, BoneTrack Track)[]> _clipMaps = new(ReferenceEqualityComparer.Instance);
    private Quaternion[] _rotA = Array.Empty<Quaternion>();
    private Vector3[] _posA = Array.Empty<Vector3>();
    private Quaternion[] _rotB = Array.Empty<Quaternion>();
    private Vector3[] _posB = Array.Empty<Vector3>();

    public PoseBinding(Node root) => _root = root;

    public int BoneIndex(string name) => _index.TryGetValue(name, out var i) ? i : -1;
    public Node Bone(int index) => _bones[index];
    public Vector3 RestPosition(int index) => _restPosition[index];

    public Vector3 SampledPosition(int index) => _posA[index];

    /// <summary>
    /// A slash marks a path from the root; a plain name is searched for at any depth.
    /// </summary>
    public Node? Find(string name) =>
        name.Contains('/') ? _root.Find(name) : _root.FindDeep(name);

    private (int, BoneTrack)[] MapOf(AnimationClip clip)
    {
        if (_clipMaps.TryGetValue(clip, out var map)) return map;
        var list = new List<(int, BoneTrack)>();
        foreach (var track in clip.Tracks)
        {
            if (!_index.TryGetValue(track.Bone, out var i))
            {
                var node = Find(track.Bone);
                // A track whose bone is missing is left out of the cached map, so adding the node
                // later does not bind it for this clip.
                if (node == null) continue;
                i = _bones.Count;
                _index[track.Bone] = i;
                _bones.Add(node);
                // Rest pose is whatever the node holds at this moment, so bind before anything
                // else poses the bone.
                _restRotation.Add(node.LocalRotation);
                _restPosition.Add(node.LocalPosition);
                _rotated.Add(false);
                _moved.Add(false);
            }
            // These flags are only ever raised, and by any clip. A bone that one clip rotates is
            // therefore written back to its rest rotation while another clip without that track
            // plays.
            if (track.Rotations.Count > 0) _rotated[i] = true;
            if (track.Positions.Count > 0) _moved[i] = true;
            list.Add((i, track));
        }
        map = list.ToArray();
        _clipMaps[clip] = map;
        Grow();
        return map;
    }

    /// <summary>Registers the bones of <paramref name="clip"/> ahead of playback.</summary>
    public void Bind(AnimationClip clip) => MapOf(clip);

    private void Grow()
    {
        var n = _bones.Count;
        if (_rotA.Length >= n) return;
        Array.Resize(ref _rotA, n);
        Array.Resize(ref _posA, n);
        Array.Resize(ref _rotB, n);
        Array.Resize(ref _posB, n);
    }

    /// <summary>Samples a clip into the first buffer (blend 0) or blends a second clip over it by <paramref name="weight"/>.</summary>
    public void Sample(AnimationClip clip, float time, float weight = 0f, bool first = true)
    {
        // Has to run before the buffers are picked below, since binding may resize them, which
        // replaces the arrays.
        var map = MapOf(clip);
        var rot = first ? _rotA : _rotB;
        var pos = first ? _posA : _posB;
        // Starting from rest keeps bones this clip does not key from holding the previous frame's
        // pose.
        for (var i = 0; i < _bones.Count; i++)
        {
            rot[i] = _restRotation[i];
            pos[i] = _restPosition[i];
        }
        foreach (var (bone, track) in map)
        {
            if (track.SampleRotation(time, out var r)) rot[bone] = r;
            if (track.SamplePosition(time, out var p)) pos[bone] = p;
        }
        if (first) return;
        for (var i = 0; i < _bones.Count; i++)
        {
            // The result stays in the first buffer: at weight 0.25, a position of 0 blended with 4
            // becomes 1.
            _rotA[i] = Quaternion.Normalize(Quaternion.Slerp(_rotA[i], _rotB[i], weight));
            _posA[i] = Vector3.Lerp(_posA[i], _posB[i], weight);
        }
    }

    /// <summary>Writes the sampled pose to the bones the clips animate.</summary>
    public void Write(int heldBone = -1, bool holdHorizontal = false)
    {
        for (var i = 0; i < _bones.Count; i++)
        {
            var node = _bones[i];
            if (_rotated[i]) node.LocalRotation = _rotA[i];
            if (!_moved[i]) continue;
            var p = _posA[i];
            // Keeps the held bone over its rest point but lets it rise and fall: rest (0, 1, 0)
            // with sample (0.3, 1.1, 2) writes (0, 1.1, 0).
            if (i == heldBone && holdHorizontal) p = new Vector3(_restPosition[i].X, p.Y, _restPosition[i].Z);
            node.LocalPosition = p;
        }
    }
}
