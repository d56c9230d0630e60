-- The gallery's Protobuf page: the "pb" module as a game script uses it, in a state of its own so other scripts'
-- types stay as they are. The page writes its schema itself, as two descriptor files packed with nested
-- "(...)" formats: "demo.Hero" and, in a second file loaded first, an extension of it ("stars"). It encodes a
-- hero, decodes it back and shows the bytes, the fields (the extension among them), the pack format of each
-- field's type, the message forms of pack/unpack and a decode hook. Each line it shows is also logged as
-- "gallery/pb <line>" for the end-to-end test.
local pb = require("pb")

local page = { name = "pb", title = "Protobuf" }

-- descriptor.proto tags: set.file 10; file name 10, package 18, message_type 34, extension 58, syntax 98;
-- message name 10, field 18; field name 10, extendee 18, number 24, label 32 (1 optional, 3 repeated),
-- type 40 (5 int32, 9 string)
local HERO = pb.pack("v(vs vs v(vs v(vs vv vv vv) v(vs vv vv vv) v(vs vv vv vv)) vs)",
    10, 10, "demo.proto", 18, "demo", 34, 10, "Hero",
    18, 10, "name", 24, 1, 32, 1, 40, 9,
    18, 10, "level", 24, 2, 32, 1, 40, 5,
    18, 10, "items", 24, 3, 32, 3, 40, 9,
    98, "proto2")
local BONUS = pb.pack("v(vs vs v(vs vs vv vv vv) vs)",
    10, 10, "bonus.proto", 18, "demo", 58, 10, "stars", 18, ".demo.Hero", 24, 100, 32, 1, 40, 5, 98, "proto2")

local function report()
    local lines = {}
    local saved = pb.state(nil)
    local ok, err = pcall(function()
        local extensionFirst, heroLoaded = pb.load(BONUS), pb.load(HERO)
        lines[#lines + 1] = string.format("schema packed in Lua: %d + %d bytes, loaded %s %s", #HERO, #BONUS,
            tostring(extensionFirst), tostring(heroLoaded))
        local bytes = pb.encode("demo.Hero", { name = "Ann", level = 7, items = { "sword", "map" }, stars = 3 })
        lines[#lines + 1] = "encoded: " .. pb.tohex(bytes)
        local hero = pb.decode("demo.Hero", bytes)
        lines[#lines + 1] = string.format("decoded: name=%s level=%d items=%s stars=%d (extension)",
            hero.name, hero.level, table.concat(hero.items, ","), hero.stars)
        local formats = {}
        for name, number, type in pb.fields("demo.Hero") do
            formats[#formats + 1] = string.format("%s#%d %s '%s'", name, number, type, pb.typefmt(type))
        end
        lines[#lines + 1] = "fields: " .. table.concat(formats, ", ")
        local packed = pb.pack("demo.Hero", "Bo", 2, nil, 5)
        local name, level, items, stars = pb.unpack("demo.Hero", packed)
        lines[#lines + 1] = string.format("pack form: %s -> unpack form: %s %d %s %d", pb.tohex(packed), name, level,
            tostring(items), stars)
        pb.option("enable_hooks")
        pb.hook("demo.Hero", function(t) t.title = t.name .. " Lv" .. t.level return t end)
        lines[#lines + 1] = "hooked decode: " .. pb.decode("demo.Hero", bytes).title
    end)
    pb.state(saved)
    if not ok then lines[#lines + 1] = "failed: " .. tostring(err) end
    return lines
end

function page.build(content, gallery)
    return gallery.report(content, "pb", "Protobuf", report())
end

return page
