#!/usr/bin/python3
# Regenerates the reference bytes the pb tests compare against, with Google's own encoder.
# Needs Debian's protobuf-compiler, libprotobuf-dev (for descriptor.proto) and python3-protobuf:
#   cd tests/Fixtures/Pb && ./make.py
# Writes ref.pb (the descriptor set, as "protoc -o" writes it) and one <case>.bin per message below.
import math
import subprocess
from google.protobuf import descriptor_pb2, descriptor_pool, message_factory

subprocess.run(["protoc", "-I.", "-I/usr/include", "--include_imports", "-o", "ref.pb", "ref3.proto", "ref2.proto"],
               check=True)
fds = descriptor_pb2.FileDescriptorSet.FromString(open("ref.pb", "rb").read())
pool = descriptor_pool.DescriptorPool()
for f in fds.file:
    pool.Add(f)
factory = message_factory.MessageFactory(pool)


def new(type_name, **fields):
    """A message of type type_name; dicts fill nested messages and maps, lists fill repeated fields."""
    m = factory.GetPrototype(pool.FindMessageTypeByName(type_name))()
    for k, v in fields.items():
        field = m.DESCRIPTOR.fields_by_name[k]
        target = getattr(m, k)
        if field.message_type is not None and field.message_type.GetOptions().map_entry:
            value_type = field.message_type.fields_by_name["value"].message_type
            for key, value in v.items():
                if value_type is None:
                    target[key] = value
                else:
                    target[key].CopyFrom(new(value_type.full_name, **value))
        elif isinstance(v, dict):
            target.CopyFrom(new(field.message_type.full_name, **v))
        elif isinstance(v, list):
            for item in v:
                if isinstance(item, dict):
                    target.add().CopyFrom(new(field.message_type.full_name, **item))
                else:
                    target.append(item)
        else:
            setattr(m, k, v)
    return m


def item_with_extensions():
    m = new("ref2.Item", id=7)
    ext = pool.FindExtensionByName
    m.Extensions[ext("ref2.note")] = "hi"
    m.Extensions[ext("ref2.marks")].extend([1, -2])
    m.Extensions[ext("ref2.Holder.inner")].id = 8
    return m


I64, U64 = 2 ** 63, 2 ** 64
cases = {
    "scalars_max": new("ref.Scalars", i32=2 ** 31 - 1, i64=I64 - 1, u32=2 ** 32 - 1, u64=U64 - 1, s32=2 ** 31 - 1,
                       s64=I64 - 1, f32=2 ** 32 - 1, f64=U64 - 1, sf32=2 ** 31 - 1, sf64=I64 - 1, flag=True,
                       fl=3.5, db=1e300, text="héllo", raw=b"\x00\xff", color=2, maybe=0),
    "scalars_min": new("ref.Scalars", i32=-2 ** 31, i64=-I64, s32=-2 ** 31, s64=-I64, sf32=-2 ** 31, sf64=-I64,
                       fl=-0.0, db=-1e-300, color=1),
    "floats_special": new("ref.Scalars", fl=math.inf, db=-math.inf),
    "floats_nan": new("ref.Scalars", fl=math.nan, db=math.nan),
    "shape_nested": new("ref.Shape", name="tri", at={"x": 1.5, "y": -2},
                        path=[{"x": 1, "y": 2}, {"x": 3}], child={"name": "kid", "child": {"name": "grandkid"}}),
    "shape_repeated": new("ref.Shape", packed=[1, -1, 300], unpacked=[5, 6], zig=[-1, 1, -I64],
                          weights=[0.5, -2], colors=[2, 0, 1]),
    "shape_maps": new("ref.Shape", counts={"a": 1, "b": 0, "c": -5}, marks={1: {"x": 1}, -3: {}}),
    "shape_oneof_enum": new("ref.Shape", solid=2),
    "shape_oneof_message": new("ref.Shape", gradient={"y": 4}),
    "item_defaults": new("ref2.Item", id=1),
    "item_full": new("ref2.Item", id=2, hp=0, tag="", ids=[1, 2], packed_ids=[3, 4], old=9, kind=1, ratio=-1.25,
                     on=False),
    "item_extensions": item_with_extensions(),
    "holder_group": new("ref2.Holder", item={"id": 3}, box={"size": 12}),
}
for name, message in sorted(cases.items()):
    with open(name + ".bin", "wb") as out:
        out.write(message.SerializeToString(deterministic=True))
    print(name, message.SerializeToString(deterministic=True).hex(" "))
