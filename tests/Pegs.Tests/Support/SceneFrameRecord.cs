using System.Numerics;

namespace Pegs.Tests.Support;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// What a frame would show, read off the scene as the renderers read it: the camera's view (through
/// its own remembered matrices), the light, and for every switched-on node in drawing order its
/// meshes, world images, texts, sparks and ground shadows, the outline the pointer picks it by, and its UI rectangle, image, text and button state; the
/// node under the pointer too. Folded into one number per frame, so that two runs of a game can be
/// compared frame by frame without keeping every picture.
/// </summary>
public static class SceneFrameRecord
{
    public static long Of(Scene scene)
    {
        var h = new Hash();
        var camera = scene.MainCamera;
        if (camera != null)
        {
            h.Add(camera.WorldToView);
            h.Add(camera.fieldOfView);
            h.Add(camera.backgroundColor);
            h.Add(camera.WorldToScreenPoint(Vector3.Zero));
        }
        h.Add(scene.EventSystem.Hovered?.Name ?? "-");
        foreach (var root in scene.Roots) Walk(root, ref h);
        return h.Value;
    }

    private static void Walk(Node node, ref Hash h)
    {
        if (!node.ActiveInHierarchy) return;
        h.Add(node.Name);
        foreach (var c in node.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer r:
                    h.Add(r.visible); h.Add((int)r.shape); h.Add(r.tubeRatio); h.Add(r.Transform.LocalToWorld);
                    h.Add(r.material.color); h.Add(r.material.emission); h.Add(r.material.transparent); h.Add(r.material.unlit);
                    break;
                case WorldImage image:
                    h.Add(image.Transform.LocalToWorld); h.Add(image.size); h.Add(image.color); h.Add((int)image.shape);
                    h.Add((int)image.fillMethod); h.Add(image.fillAmount); h.Add(image.raycastTarget);
                    break;
                case WorldText text:
                    h.Add(text.Transform.LocalToWorld); h.Add(text.text); h.Add(text.color); h.Add(text.characterSize);
                    h.Add((int)text.alignment); h.Add(text.bold); h.Add(text.outlineColor);
                    break;
                case ParticleBurst burst:
                    foreach (var p in burst.Particles) { h.Add(p.position); h.Add(burst.Alpha(p)); }
                    break;
                case ContactShadow shadow:
                    h.Add(shadow.Transform.LocalToWorld); h.Add(shadow.radius); h.Add(shadow.darkness);
                    break;
                case UprightTarget target:
                    // Not drawn, but what the pointer picks: a stale outline picks the wrong peg.
                    foreach (var (radius, height) in target.columns) { h.Add(radius); h.Add(height); }
                    break;
                case DirectionalLight light:
                    h.Add(light.Direction); h.Add(light.color); h.Add(light.intensity); h.Add(light.ambient);
                    break;
                case Canvas canvas:
                    h.Add(canvas.sortingOrder);
                    break;
                case UIElement element:
                    var rect = element.ScreenRect;
                    h.Add(new Vector4(rect.X, rect.Y, rect.Width, rect.Height));
                    break;
                case UIImage image:
                    h.Add(image.color); h.Add((int)image.shape); h.Add((int)image.fillMethod); h.Add(image.fillAmount);
                    h.Add(image.raycastTarget); h.Add(image.cornerRoundness);
                    break;
                case UIText text:
                    h.Add(text.text); h.Add(text.fontSize); h.Add(text.color); h.Add((int)text.alignment); h.Add(text.outlineColor);
                    break;
                case UIButton button:
                    h.Add(button.interactable); h.Add(button.IsHovered); h.Add(button.IsPressed);
                    break;
                case UIToggle toggle:
                    h.Add(toggle.isOn); h.Add(toggle.interactable);
                    break;
                case UITextField field:
                    h.Add(field.text); h.Add(field.interactable);
                    break;
            }
        }
        foreach (var child in node.Children) Walk(child, ref h);
    }

    /// <summary>FNV-1a over the bits of every value, in order.</summary>
    private struct Hash
    {
        private ulong _value = 14695981039346656037UL;

        public Hash() { }

        public readonly long Value => (long)_value;

        private void Mix(uint bits)
        {
            for (int i = 0; i < 4; i++)
            {
                _value ^= (bits >> (8 * i)) & 0xFF;
                _value *= 1099511628211UL;
            }
        }

        public void Add(float v) => Mix(BitConverter.SingleToUInt32Bits(v));
        public void Add(int v) => Mix((uint)v);
        public void Add(bool v) => Mix(v ? 1u : 0u);
        public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Vector4 v) { Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); }
        public void Add(Matrix4x4 m)
        {
            Add(new Vector4(m.M11, m.M12, m.M13, m.M14)); Add(new Vector4(m.M21, m.M22, m.M23, m.M24));
            Add(new Vector4(m.M31, m.M32, m.M33, m.M34)); Add(new Vector4(m.M41, m.M42, m.M43, m.M44));
        }
        public void Add(string s)
        {
            Add(s.Length);
            foreach (char ch in s) Mix(ch);
        }
    }
}
