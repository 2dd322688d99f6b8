/*
 * Turns skeleton JSON into a filled SkeletonData in one ordered pass. ReadSkeletonData parses the
 * text and turns parse and value errors into InvalidDataException; Read then walks the sections so
 * that names can be resolved as they are met: bones, slots, constraints, skins, events,
 * animations. Linked meshes may point at a skin further on, so ReadAttachment queues them in
 * _links and LinkMeshes joins them once the skins are in. The small static helpers at the end
 * fetch one property each and fall back when it is missing or of another kind, while a name that
 * resolves to nothing ends the read through Fault.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Skeleton;

/// <summary>
/// Reads skeleton data from the public JSON skeleton format, versions 3.8 to 4.2: bones, slots, IK, transform and
/// path constraints, skins (the array form and the older object form) with region, mesh, linked mesh, bounding
/// box, clipping, point and path attachments (regions and meshes also as image sequences), events, and animations
/// with bone, slot colour (one and two colour), attachment, deform, sequence, draw order, event and constraint
/// timelines with linear, stepped and Bezier curves.
/// Positions and lengths are multiplied by <see cref="Scale"/>, curve control points included. What the reader
/// does not use is listed in <see cref="SkeletonData.Skipped"/>.
/// </summary>
public sealed class SkeletonJson(Atlas? atlas)
{
    /// <summary>
    /// Set this before reading, since values are multiplied as they are parsed and nothing is
    /// rescaled later. With 0.01, a bone at x 250 is stored at 2.5; angles, scale factors, mixes
    /// and weights stay as written.
    /// </summary>
    public float Scale { get; set; } = 1;

    /// <summary>
    /// What is needed to finish a linked mesh later. SkinName is the skin to search for the parent,
    /// while OwnerSkin is the skin that holds the mesh itself and serves only the error messages.
    /// </summary>
    private sealed record PendingLink(MeshAttachment Mesh, string SkinName, int SlotIndex, string Parent, bool InheritDeform, string OwnerSkin);

    /// <summary>
    /// Filled by ReadAttachment while skins are read and emptied by LinkMeshes. This makes the
    /// reader stateful, so one instance must not run two reads at once.
    /// </summary>
    private readonly List<PendingLink> _links = [];

    /// <summary>Throws <see cref="InvalidDataException"/> naming what is wrong and where.</summary>
    public SkeletonData ReadSkeletonData(string json, string name = "")
    {
        try
        {
            // The document is disposed when this method returns, so Read has to be done with its
            // elements by then.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true });
            return Read(document.RootElement, name);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"skeleton \"{name}\": not valid JSON ({e.Message})", e);
        }
        catch (Exception e) when (JsonValues.IsValueFault(e) || e is IndexOutOfRangeException)
        {
            // Faults of value and index raised deep in the reading get the skeleton's name here,
            // so callers such as SkeletonDataAsset need to catch only InvalidDataException.
            throw new InvalidDataException($"skeleton \"{name}\": {e.Message}", e);
        }
    }

    /// <summary>
    /// The order of the sections matters: slots look up bones, constraints look up bones and slots,
    /// skins look up slots and check bone indices, and the animation reader is handed the data with
    /// all of these in place.
    /// </summary>
    private SkeletonData Read(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"skeleton \"{name}\": the root must be a JSON object");
        var data = new SkeletonData { Name = name };
        if (root.TryGetProperty("skeleton", out var header))
        {
            data.Version = Text(header, "spine") ?? "";
            data.Hash = Text(header, "hash") ?? "";
            data.Width = Number(header, "width", 0);
            data.Height = Number(header, "height", 0);
        }
        // Looks at the first character only: "4.1" gives true, "3.8" false, and a file without a
        // version counts as the older format. Only the animation reader uses the result.
        bool newerFormat = data.Version.Length > 0 && data.Version[0] >= '4';

        // A parent is searched among the bones added so far, so the file must list parents before
        // children. The list therefore keeps that order too, with each parent at a lower index
        // than its children.
        foreach (var b in Items(root, "bones"))
        {
            string boneName = Text(b, "name") ?? throw Fault(name, "a bone has no name");
            BoneData? parent = null;
            if (Text(b, "parent") is { } parentName)
                parent = data.FindBone(parentName) ?? throw Fault(name, $"bone \"{boneName}\" names the parent \"{parentName}\", which is not defined before it");
            // The count is taken before the bone is added, so Index equals the bone's position in
            // the list. Weighted vertices refer to bones by that number.
            data.Bones.Add(new BoneData(data.Bones.Count, boneName, parent)
            {
                Length = Number(b, "length", 0) * Scale,
                X = Number(b, "x", 0) * Scale,
                Y = Number(b, "y", 0) * Scale,
                Rotation = Number(b, "rotation", 0),
                ScaleX = Number(b, "scaleX", 1),
                ScaleY = Number(b, "scaleY", 1),
                ShearX = Number(b, "shearX", 0),
                ShearY = Number(b, "shearY", 0),
                Inherit = InheritMode(Text(b, "inherit") ?? Text(b, "transform")),
            });
        }

        // Slots are numbered like bones, by position; skins store their attachments under that
        // index. The setup attachment stays a name here, because the skins have not been read yet.
        foreach (var s in Items(root, "slots"))
        {
            string slotName = Text(s, "name") ?? throw Fault(name, "a slot has no name");
            string boneName = Text(s, "bone") ?? throw Fault(name, $"slot \"{slotName}\" names no bone");
            var bone = data.FindBone(boneName) ?? throw Fault(name, $"slot \"{slotName}\" names the unknown bone \"{boneName}\"");
            var slot = new SlotData(data.Slots.Count, slotName, bone)
            {
                AttachmentName = Text(s, "attachment"),
                BlendMode = Text(s, "blend") switch
                {
                    "additive" => BlendMode.Additive,
                    "multiply" => BlendMode.Multiply,
                    "screen" => BlendMode.Screen,
                    _ => BlendMode.Normal,
                },
            };
            if (Text(s, "color") is { } color) (slot.R, slot.G, slot.B, slot.A) = Color(color);
            // The presence of the property is what turns the dark colour on, even if the colour is
            // black. Its alpha is discarded.
            if (Text(s, "dark") is { } dark)
            {
                slot.HasDarkColor = true;
                (slot.DarkR, slot.DarkG, slot.DarkB, _) = Color(dark);
            }
            data.Slots.Add(slot);
        }

        // Comes after the slots because a path constraint targets a slot, not a bone.
        ReadConstraints(root, data);
        // Physics constraints are only noted, not read, so they have no effect on the pose.
        if (Items(root, "physics").Any()) Skip(data, "physics constraints");
        // The "skin" flag is not stored anywhere; a bone or constraint that carries it is read
        // like the others, and the note in Skipped tells the user so.
        if (Items(root, "bones").Concat(Items(root, "ik")).Concat(Items(root, "transform")).Concat(Items(root, "path")).Any(e => Bool(e, "skin", false)))
            Skip(data, "skin-only bones and constraints (always active here)");

        if (root.TryGetProperty("skins", out var skins))
        {
            // The array form holds objects with a name and an "attachments" object; the object
            // form uses the skin name as key and the attachments as value. An array entry without
            // attachments passes a default element, which ReadSkin turns into an empty skin.
            if (skins.ValueKind == JsonValueKind.Array)
                foreach (var skin in skins.EnumerateArray())
                    data.Skins.Add(ReadSkin(data, Text(skin, "name") ?? "default", skin.TryGetProperty("attachments", out var a) ? a : default));
            else if (skins.ValueKind == JsonValueKind.Object)
                foreach (var skin in skins.EnumerateObject())
                    data.Skins.Add(ReadSkin(data, skin.Name, skin.Value));
        }
        // Stays null when no skin has this name; an array entry without a name was given it above.
        data.DefaultSkin = data.FindSkin("default");
        // Must wait until the last skin is added, because a linked mesh may name a parent in a
        // skin that comes after its own.
        LinkMeshes(data);

        if (root.TryGetProperty("events", out var events) && events.ValueKind == JsonValueKind.Object)
            foreach (var e in events.EnumerateObject())
                data.Events.Add(new EventData(e.Name)
                {
                    Int = (int)Number(e.Value, "int", 0),
                    Float = Number(e.Value, "float", 0),
                    String = Text(e.Value, "string") ?? "",
                    AudioPath = Text(e.Value, "audio") ?? "",
                    Volume = Number(e.Value, "volume", 1),
                    Balance = Number(e.Value, "balance", 0),
                });

        // Read last, so that the animation reader can resolve names against the finished bones,
        // slots, skins, constraints and events.
        if (root.TryGetProperty("animations", out var animations) && animations.ValueKind == JsonValueKind.Object)
            foreach (var animation in animations.EnumerateObject())
                data.Animations.Add(new AnimationReader(this, data, animation.Name, newerFormat).Read(animation.Value));
        return data;
    }

    /// <summary>
    /// Fills the three constraint lists in file order. Each constraint also carries its own Order
    /// value, which is stored but not used for sorting here.
    /// </summary>
    private void ReadConstraints(JsonElement root, SkeletonData data)
    {
        // Runs on through the three loops, so fallback names do not restart: after two IK
        // constraints, the first unnamed transform constraint becomes "transform 2".
        int index = 0;
        foreach (var c in Items(root, "ik"))
        {
            var ik = new IkConstraintData(Text(c, "name") ?? $"ik {index}")
            {
                Order = (int)Number(c, "order", 0),
                Target = Bone(data, c, "target", "IK constraint"),
                Mix = Number(c, "mix", 1),
                Softness = Number(c, "softness", 0) * Scale,
                BendDirection = Bool(c, "bendPositive", true) ? 1 : -1,
                Compress = Bool(c, "compress", false),
                Stretch = Bool(c, "stretch", false),
                Uniform = Bool(c, "uniform", false),
            };
            ConstrainedBones(data, c, ik);
            data.IkConstraints.Add(ik);
            index++;
        }
        foreach (var c in Items(root, "transform"))
        {
            // The nested fallbacks accept both spellings of a mix: the newer property wins, then
            // the older one, then 1. The Y mixes fall back to the X value, so a file with only
            // "translateMix": 0.5 gets MixX 0.5 and MixY 0.5.
            float mixX = Number(c, "mixX", Number(c, "translateMix", 1));
            float mixScaleX = Number(c, "mixScaleX", Number(c, "scaleMix", 1));
            var t = new TransformConstraintData(Text(c, "name") ?? $"transform {index}")
            {
                Order = (int)Number(c, "order", 0),
                Target = Bone(data, c, "target", "transform constraint"),
                Local = Bool(c, "local", false),
                Relative = Bool(c, "relative", false),
                OffsetRotation = Number(c, "rotation", 0),
                OffsetX = Number(c, "x", 0) * Scale,
                OffsetY = Number(c, "y", 0) * Scale,
                OffsetScaleX = Number(c, "scaleX", 0),
                OffsetScaleY = Number(c, "scaleY", 0),
                OffsetShearY = Number(c, "shearY", 0),
                MixRotate = Number(c, "mixRotate", Number(c, "rotateMix", 1)),
                MixX = mixX,
                MixY = Number(c, "mixY", mixX),
                MixScaleX = mixScaleX,
                MixScaleY = Number(c, "mixScaleY", mixScaleX),
                MixShearY = Number(c, "mixShearY", Number(c, "shearMix", 1)),
            };
            ConstrainedBones(data, c, t);
            data.TransformConstraints.Add(t);
            index++;
        }
        foreach (var c in Items(root, "path"))
        {
            string constraintName = Text(c, "name") ?? $"path {index}";
            string slotName = Text(c, "target") ?? throw Fault(data.Name, $"path constraint \"{constraintName}\" names no target slot");
            var p = new PathConstraintData(constraintName)
            {
                Order = (int)Number(c, "order", 0),
                Target = data.FindSlot(slotName) ?? throw Fault(data.Name, $"path constraint \"{constraintName}\" names the unknown slot \"{slotName}\""),
                PositionMode = Text(c, "positionMode") == "fixed" ? PositionMode.Fixed : PositionMode.Percent,
                SpacingMode = Text(c, "spacingMode") switch
                {
                    "fixed" => SpacingMode.Fixed,
                    "percent" => SpacingMode.Percent,
                    "proportional" => SpacingMode.Proportional,
                    _ => SpacingMode.Length,
                },
                RotateMode = Text(c, "rotateMode") switch
                {
                    "chain" => RotateMode.Chain,
                    "chainScale" => RotateMode.ChainScale,
                    _ => RotateMode.Tangent,
                },
                OffsetRotation = Number(c, "rotation", 0),
                MixRotate = Number(c, "mixRotate", Number(c, "rotateMix", 1)),
            };
            // Set after the initialiser because the unit depends on the mode: a fixed position is
            // a length and is scaled, a percentage is a fraction and must not be. With Scale 0.01,
            // a fixed 200 becomes 2, while a percent 0.5 stays 0.5.
            p.Position = Number(c, "position", 0) * (p.PositionMode == PositionMode.Fixed ? Scale : 1);
            // The same rule for spacing: Length and Fixed are distances and are scaled, Percent
            // and Proportional are kept as written.
            p.Spacing = Number(c, "spacing", 0) * (p.SpacingMode is SpacingMode.Length or SpacingMode.Fixed ? Scale : 1);
            p.MixX = Number(c, "mixX", Number(c, "translateMix", 1));
            p.MixY = Number(c, "mixY", p.MixX);
            ConstrainedBones(data, c, p);
            data.PathConstraints.Add(p);
            index++;
        }
    }

    /// <summary>
    /// Resolves a required bone reference. Both a missing property and an unknown name end the
    /// read, so a constraint never gets a null target.
    /// </summary>
    private static BoneData Bone(SkeletonData data, JsonElement c, string property, string what)
    {
        string constraintName = Text(c, "name") ?? "";
        string boneName = Text(c, property) ?? throw Fault(data.Name, $"{what} \"{constraintName}\" names no {property} bone");
        return data.FindBone(boneName) ?? throw Fault(data.Name, $"{what} \"{constraintName}\" names the unknown bone \"{boneName}\"");
    }

    /// <summary>
    /// Adds the bones in the order the file lists them. A missing or non-array "bones" leaves the
    /// list empty without complaint, but one unknown name fails the whole read.
    /// </summary>
    private static void ConstrainedBones(SkeletonData data, JsonElement c, ConstraintData constraint)
    {
        if (!c.TryGetProperty("bones", out var bones) || bones.ValueKind != JsonValueKind.Array) return;
        foreach (var b in bones.EnumerateArray())
        {
            string boneName = b.GetString() ?? "";
            constraint.Bones.Add(data.FindBone(boneName) ?? throw Fault(data.Name, $"constraint \"{constraint.Name}\" names the unknown bone \"{boneName}\""));
        }
    }

    /// <summary>
    /// Builds one skin from an object of slots, each an object of attachments. Attachments are
    /// filed under slot index and entry name; the attachment's own name may differ from that key.
    /// </summary>
    private Skin ReadSkin(SkeletonData data, string skinName, JsonElement slots)
    {
        var skin = new Skin(skinName);
        if (slots.ValueKind != JsonValueKind.Object) return skin;
        foreach (var slotEntry in slots.EnumerateObject())
        {
            var slot = data.FindSlot(slotEntry.Name) ?? throw Fault(data.Name, $"skin \"{skinName}\" names the unknown slot \"{slotEntry.Name}\"");
            foreach (var attachmentEntry in slotEntry.Value.EnumerateObject())
            {
                // Null means a kind the reader does not support. It is left out of the skin, and
                // ReadAttachment has already noted it in Skipped.
                var attachment = ReadAttachment(data, skinName, slot, attachmentEntry.Name, attachmentEntry.Value);
                if (attachment is not null) skin.SetAttachment(slot.Index, attachmentEntry.Name, attachment);
            }
        }
        return skin;
    }

    /// <summary>
    /// Builds one attachment according to its type. Names fall back in a chain: the attachment's
    /// name defaults to its key in the skin, and the atlas path of a region or mesh defaults to
    /// that name.
    /// </summary>
    private Attachment? ReadAttachment(SkeletonData data, string skinName, SlotData slot, string entryName, JsonElement a)
    {
        string attachmentName = Text(a, "name") ?? entryName;
        string type = Text(a, "type") ?? "region";
        switch (type)
        {
            case "region":
            {
                var region = new RegionAttachment(attachmentName)
                {
                    Path = Text(a, "path") ?? attachmentName,
                    X = Number(a, "x", 0) * Scale,
                    Y = Number(a, "y", 0) * Scale,
                    Rotation = Number(a, "rotation", 0),
                    ScaleX = Number(a, "scaleX", 1),
                    ScaleY = Number(a, "scaleY", 1),
                    Width = Number(a, "width", 32) * Scale,
                    Height = Number(a, "height", 32) * Scale,
                };
                if (Text(a, "color") is { } color) (region.R, region.G, region.B, region.A) = Color(color);
                region.Sequence = ReadSequence(data, a, region.Path, attachmentName, skinName);
                // With a sequence the regions belong to its frames, so the single region is looked
                // up only without one. It stays null when there is no atlas.
                if (region.Sequence is null) region.Region = FindRegion(data, region.Path, attachmentName, skinName);
                // These two calls come last because they work on the fields set above; a property
                // set after them would not be reflected.
                region.UpdateOffset();
                region.UpdateSequence();
                return region;
            }
            case "mesh":
            case "linkedmesh":
            {
                var mesh = new MeshAttachment(attachmentName)
                {
                    Path = Text(a, "path") ?? attachmentName,
                    Width = Number(a, "width", 32) * Scale,
                    Height = Number(a, "height", 32) * Scale,
                };
                if (Text(a, "color") is { } color) (mesh.R, mesh.G, mesh.B, mesh.A) = Color(color);
                mesh.Sequence = ReadSequence(data, a, mesh.Path, attachmentName, skinName);
                if (mesh.Sequence is null) mesh.Region = FindRegion(data, mesh.Path, attachmentName, skinName);
                // A linked mesh has no geometry of its own in the file. It goes into the skin
                // unfinished, and LinkMeshes later completes this same object, so the skin needs
                // no second update.
                if (type == "linkedmesh")
                {
                    string parent = Text(a, "parent") ?? throw Fault(data.Name, $"linked mesh \"{attachmentName}\" of skin \"{skinName}\" names no parent");
                    // "timelines" takes precedence over the older "deform", and with neither the
                    // mesh inherits.
                    bool inherit = Bool(a, "timelines", Bool(a, "deform", true));
                    _links.Add(new PendingLink(mesh, Text(a, "skin") ?? "default", slot.Index, parent, inherit, skinName));
                    return mesh;
                }
                // The UVs must be read first: their length is the number of coordinates, which
                // ReadVertices needs to tell plain vertices from weighted ones. Four vertices give
                // 8 UV numbers and so 8 coordinates.
                mesh.RegionUVs = Floats(a, "uvs");
                ReadVertices(data, a, mesh, mesh.RegionUVs.Length);
                mesh.Triangles = Ints(a, "triangles");
                // The file counts hull vertices while HullLength counts coordinates, so a hull of
                // 4 is stored as 8.
                mesh.HullLength = (int)Number(a, "hull", 0) * 2;
                CheckMesh(data, mesh, skinName);
                mesh.UpdateUVs();
                return mesh;
            }
            case "boundingbox":
            {
                var box = new BoundingBoxAttachment(attachmentName);
                // There are no UVs to count here, so the size comes from "vertexCount", doubled
                // for x and y: 4 vertices are 8 coordinates. Clipping and path attachments do the
                // same.
                ReadVertices(data, a, box, (int)Number(a, "vertexCount", 0) * 2);
                return box;
            }
            case "clipping":
            {
                var clip = new ClippingAttachment(attachmentName);
                ReadVertices(data, a, clip, (int)Number(a, "vertexCount", 0) * 2);
                if (Text(a, "end") is { } end)
                    clip.EndSlot = data.FindSlot(end) ?? throw Fault(data.Name, $"clipping \"{attachmentName}\" of skin \"{skinName}\" ends at the unknown slot \"{end}\"");
                return clip;
            }
            case "path":
            {
                // The lengths are distances along the path, so they are scaled together with its
                // vertices.
                var path = new PathAttachment(attachmentName)
                {
                    Closed = Bool(a, "closed", false),
                    ConstantSpeed = Bool(a, "constantSpeed", true),
                    Lengths = Floats(a, "lengths").Select(l => l * Scale).ToArray(),
                };
                ReadVertices(data, a, path, (int)Number(a, "vertexCount", 0) * 2);
                return path;
            }
            case "point":
                return new PointAttachment(attachmentName)
                {
                    X = Number(a, "x", 0) * Scale,
                    Y = Number(a, "y", 0) * Scale,
                    Rotation = Number(a, "rotation", 0),
                };
            // An unknown kind does not fail the read; the rest of the skeleton still loads.
            default:
                Skip(data, $"\"{type}\" attachments");
                return null;
        }
    }

    /// <summary>
    /// Without an atlas, null is a valid answer and the attachment simply has no image. With one, a
    /// missing region is an error that names the attachment and skin.
    /// </summary>
    private AtlasRegion? FindRegion(SkeletonData data, string path, string attachmentName, string skinName)
    {
        if (atlas is null) return null;
        return atlas.FindRegion(path)
            ?? throw Fault(data.Name, $"region \"{path}\" (attachment \"{attachmentName}\" of skin \"{skinName}\") is not in the atlas");
    }

    /// <summary>A sequence names its frames by number after the path: "run1", "run2"… or, with digits 2, "run01".</summary>
    private Sequence? ReadSequence(SkeletonData data, JsonElement a, string path, string attachmentName, string skinName)
    {
        // Without an atlas there is nothing to flip between.
        if (atlas is null || !a.TryGetProperty("sequence", out var s) || s.ValueKind != JsonValueKind.Object) return null;
        // Digits are clamped to 0 to 9 instead of being rejected, as is the setup index below,
        // which is kept within the frames. The frame count is checked strictly.
        int count = (int)Number(s, "count", 0), start = (int)Number(s, "start", 1), digits = Math.Clamp((int)Number(s, "digits", 0), 0, 9);
        // The count sizes the array below, so it is held between 1 and the number of regions in
        // the atlas before anything is allocated.
        if (count < 1 || count > atlas.Regions.Count)
            throw Fault(data.Name, $"the sequence of attachment \"{attachmentName}\" of skin \"{skinName}\" has {count} frames; the atlas has {atlas.Regions.Count} regions");
        var regions = new AtlasRegion?[count];
        for (int i = 0; i < count; i++) regions[i] = FindRegion(data, Sequence.PathOf(path, start, digits, i), attachmentName, skinName);
        return new Sequence(regions) { Start = start, Digits = digits, SetupIndex = Math.Clamp((int)Number(s, "setup", 0), 0, count - 1) };
    }

    /// <summary>Unweighted vertices are x, y pairs; weighted ones (more numbers than coordinates) list bones per vertex.</summary>
    private void ReadVertices(SkeletonData data, JsonElement a, VertexAttachment attachment, int coordinates)
    {
        var vertices = Floats(a, "vertices");
        // This is the count of x and y values after posing, not the length of Vertices: a weighted
        // attachment stores three numbers per bone influence instead.
        attachment.WorldVerticesLength = coordinates;
        // The length alone decides the form. Bones is left untouched in this branch, which marks
        // the vertices as unweighted.
        if (vertices.Length == coordinates)
        {
            attachment.Vertices = vertices.Select(v => v * Scale).ToArray();
            return;
        }
        // Each weighted vertex is a bone count followed by four numbers per bone: index, x, y,
        // weight. With Scale 0.01, the numbers 2, 0, 10, 20, 0.75, 3, -5, 4, 0.25 give bones 2, 0,
        // 3 and vertices 0.1, 0.2, 0.75, -0.05, 0.04, 0.25. The weight is a share, so it is not
        // scaled.
        var bones = new List<int>();
        var weights = new List<float>();
        int vertexCount = 0;
        for (int i = 0; i < vertices.Length; vertexCount++)
        {
            int count = (int)vertices[i++];
            // Checked before the inner loop, which reads four numbers at a time and relies on the
            // whole group being there.
            if (count < 0 || i + count * 4 > vertices.Length)
                throw Fault(data.Name, $"attachment \"{attachment.Name}\" has {vertices.Length} vertex numbers, which are neither {coordinates} coordinates nor whole weighted vertices");
            bones.Add(count);
            for (int end = i + count * 4; i < end; i += 4)
            {
                int bone = (int)vertices[i];
                // Bone indices come straight from the file, so they are checked here, once,
                // against the finished bone list.
                if (bone < 0 || bone >= data.Bones.Count)
                    throw Fault(data.Name, $"attachment \"{attachment.Name}\" weights the vertex to bone {bone}, but there are {data.Bones.Count} bones");
                bones.Add(bone);
                weights.Add(vertices[i + 1] * Scale);
                weights.Add(vertices[i + 2] * Scale);
                weights.Add(vertices[i + 3]);
            }
        }
        // Catches data that splits into whole vertices but yields a different number than the UVs
        // or the vertex count announce.
        if (vertexCount * 2 != coordinates)
            throw Fault(data.Name, $"attachment \"{attachment.Name}\" has {vertexCount} weighted vertices, but its coordinates or vertex count say {coordinates / 2}");
        attachment.Bones = bones.ToArray();
        attachment.Vertices = weights.ToArray();
    }

    /// <summary>
    /// Triangles come in threes and index vertices, of which there is one per UV pair: with 8 UV
    /// numbers, the valid indices are 0 to 3. Linked meshes return before this check, as they have
    /// no triangles of their own yet.
    /// </summary>
    private static void CheckMesh(SkeletonData data, MeshAttachment mesh, string skinName)
    {
        int vertexCount = mesh.RegionUVs.Length / 2;
        if (mesh.Triangles.Length % 3 != 0 || mesh.Triangles.Any(t => t < 0 || t >= vertexCount))
            throw Fault(data.Name, $"mesh \"{mesh.Name}\" of skin \"{skinName}\" has triangles that name vertices it does not have ({vertexCount} vertices)");
    }

    /// <summary>
    /// Finishes the queued meshes in the order they were met. The parent is searched in the same
    /// slot as the linked mesh, within the skin the link names or "default".
    /// </summary>
    private void LinkMeshes(SkeletonData data)
    {
        foreach (var link in _links)
        {
            var skin = data.FindSkin(link.SkinName) ?? throw Fault(data.Name, $"linked mesh \"{link.Mesh.Name}\" of skin \"{link.OwnerSkin}\" names the unknown skin \"{link.SkinName}\"");
            if (skin.GetAttachment(link.SlotIndex, link.Parent) is not MeshAttachment parent)
                throw Fault(data.Name, $"linked mesh \"{link.Mesh.Name}\" of skin \"{link.OwnerSkin}\" names the parent mesh \"{link.Parent}\", which skin \"{link.SkinName}\" does not have");
            link.Mesh.LinkTo(parent, link.InheritDeform);
            // Has to follow LinkTo, since the mesh had no UVs from its parent before that.
            link.Mesh.UpdateUVs();
        }
        _links.Clear();
    }

    /// <summary>
    /// A missing or unknown mode gives Normal instead of an error. Bones pass "inherit" or, if that
    /// is absent, the older "transform".
    /// </summary>
    internal static Inherit InheritMode(string? name) => name switch
    {
        "onlyTranslation" => Inherit.OnlyTranslation,
        "noRotationOrReflection" => Inherit.NoRotationOrReflection,
        "noScale" => Inherit.NoScale,
        "noScaleOrReflection" => Inherit.NoScaleOrReflection,
        _ => Inherit.Normal,
    };

    /// <summary>
    /// Adds each text once, so a hundred attachments of one unsupported kind leave a single entry
    /// and one short warning.
    /// </summary>
    internal static void Skip(SkeletonData data, string what)
    {
        if (!data.Skipped.Contains(what)) data.Skipped.Add(what);
    }

    /// <summary>
    /// A missing section, or one that is not an array, gives an empty sequence, so callers can loop
    /// without checking.
    /// </summary>
    internal static IEnumerable<JsonElement> Items(JsonElement root, string property) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(property, out var items) && items.ValueKind == JsonValueKind.Array ? items.EnumerateArray() : [];

    /// <summary>
    /// Null stands for a missing property as well as for one that is not a string; callers choose
    /// between a default and a Fault.
    /// </summary>
    internal static string? Text(JsonElement e, string property) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The fallback also covers a value of another kind: "5" in quotes is not parsed but replaced
    /// by the fallback.
    /// </summary>
    internal static float Number(JsonElement e, string property, float fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    internal static bool Bool(JsonElement e, string property, bool fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    /// <summary>
    /// Only the property as a whole is optional. An element that is not a number makes GetSingle
    /// throw, and no default replaces it.
    /// </summary>
    internal static float[] Floats(JsonElement e, string property) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Select(x => x.GetSingle()).ToArray() : [];

    /// <summary>
    /// Goes through float and cuts off fractions, so 2.9 becomes 2; whole numbers up to 16,777,216
    /// come through exactly.
    /// </summary>
    private static int[] Ints(JsonElement e, string property) => Floats(e, property).Select(f => (int)f).ToArray();

    /// <summary>"rrggbbaa" (or "rrggbb") hex text to four channels in [0, 1].</summary>
    internal static (float, float, float, float) Color(string hex)
    {
        // A channel the text is too short for becomes 1, which makes "ff8000" opaque: 1, 128 / 255
        // = 0.502, 0 and alpha 1. Characters that are not hex digits make int.Parse throw.
        float Channel(int i) => i + 2 <= hex.Length ? int.Parse(hex.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f : 1f;
        return (Channel(0), Channel(2), Channel(4), Channel(6));
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "?? throw
    /// Fault(...)" and the compiler knows the value is not null afterwards.
    /// </summary>
    internal static InvalidDataException Fault(string skeleton, string what) => new($"skeleton \"{skeleton}\": {what}");
}
