-- The gallery's JSON page: the "rapidjson" module's documents and schemas as a game script uses them. It
-- builds a save-game document, reads and changes it by JSON pointer, prints it, and checks it (and a broken
-- copy) against a schema. Each line it shows is also logged as "gallery/json <line>" for the end-to-end test.
local json = require("rapidjson")

local page = { name = "json", title = "JSON" }

local SCHEMA = {
    type = "object",
    required = { "hero" },
    properties = {
        hero = {
            type = "object",
            required = { "name", "level" },
            properties = {
                name = { type = "string", minLength = 1 },
                level = { type = "integer", minimum = 1 },
                items = { type = "array", items = { type = "string" }, uniqueItems = true },
            },
        },
    },
}

local function report()
    local lines = {}
    local ok, err = pcall(function()
        local doc = json.Document('{"hero":{"name":"Ann","level":7,"items":["sword","map"]}}')
        lines[#lines + 1] = "get /hero/items/1: " .. doc:get("/hero/items/1") .. ", /hero/gold: " .. tostring(doc:get("/hero/gold", 0))
        doc:set("/hero/items/-", "shield")
        doc:set("/hero/stats/hp", 120)
        doc:set("/hero/stats/speed", 1.5)
        lines[#lines + 1] = "after set: " .. doc:stringify({ sort_keys = true })
        local validator = json.SchemaValidator(json.SchemaDocument(SCHEMA))
        lines[#lines + 1] = "valid save: " .. tostring(validator:validate(doc))
        doc:set("/hero/level", "seven")
        local valid, message = validator:validate(doc)
        lines[#lines + 1] = "broken save: " .. tostring(valid) .. ", " .. message
    end)
    if not ok then lines[#lines + 1] = "failed: " .. tostring(err) end
    return lines
end

function page.build(content, gallery)
    return gallery.report(content, "json", "Json", report())
end

return page
