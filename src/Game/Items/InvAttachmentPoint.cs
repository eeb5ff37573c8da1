using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Items;

/// <summary>A node of a holder's figure that shows the model of the item equipped in its kind.</summary>
public sealed class InvAttachmentPoint : Component
{
    public InvBaseItem.Slot slot;
    [NotCopied] public GameObject? mPrefab;
    [NotCopied] public GameObject? mChild;

    /// <summary>Shows the template here (none removes the model) and answers the instance shown.</summary>
    public GameObject? Attach(GameObject? template)
    {
        if (ReferenceEquals(template, mPrefab)) return mChild.IsAlive() ? mChild : null;
        mPrefab = template;
        if (mChild != null)
        {
            Destroy(mChild);
            mChild = null;
        }
        if (template != null)
        {
            var child = Instantiate(template, Transform.Position, Transform.Rotation, Transform);
            if (child != null)
            {
                child.Transform.LocalPosition = Vector3.Zero;
                child.Transform.LocalRotation = Quaternion.Identity;
                child.Transform.LocalScale = Vector3.One;
                SetLayer(child.Transform, GameObject.Layer); // seen by the cameras that see the holder
                mChild = child;
            }
        }
        return mChild;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }
}
