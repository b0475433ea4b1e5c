/*
 * Activates one scenery object, chosen by level count modulo list size, and deactivates the
 * others.
 */
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>Switches on one of the scenery sets.</summary>
public sealed class EnvironmentSystem : GameSystem, IIniting
{
    public List<GameObject> environments = [];

    public void OnInit()
    {
        int n = environments.Count;
        if (n == 0) return;
        // The second modulo keeps the index non-negative: level -1 with n = 4 gives 3.
        int active = ((player.level % n) + n) % n;
        for (int i = 0; i < n; i++) environments[i].SetActive(i == active);
    }
}
