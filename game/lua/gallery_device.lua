-- The gallery's Device page: a name field whose text entry goes through the native edit box (click it to open the
-- native field over it, type, Enter submits, a click outside closes it), and the device services as scripts reach
-- them: the step counter, the proximity sensor, the weather at the player's location, the battery, the image
-- picker. Opened at start ("demo.screen" = "gallery/device"), it logs the name field's rectangle
-- ("gallery/device rect name x y w h", screen pixels from the top left), the weather it got and whether the engine field shows
-- ("gallery/device engine text shown true|false") for the window test.
local E = CS.Engine
local B = CS.Brantools
local RM = CS.Tovrell.ResourceManager

local page = { name = "device", title = "Device" }
local readings, nameText, nameRect, battery
local steps, near, picked = "0", "-", "-"
local weather
local frames = 0

function page.build(content, gallery)
    local template = RM.LoadAsset("assets/demo", "assets/prefabs/demo/gallery_device.prefab", E.GameObject)
    local go = E.Object.Instantiate(template, content, false)
    local t = go.transform
    readings = t:Find("Readings"):GetComponent(E.UI.Text)
    -- The box's object is renamed at creation (NameNEB1, ...): the native field addresses its messages by that name.
    nameRect = t:GetChild(0)
    nameText = nameRect:Find("Text"):GetComponent(E.UI.Text)
    battery = go:AddComponent(CS.Batterylevel)
    -- The picker's object is renamed at creation (Picker1, ...): the Java picker answers that one object.
    local pickerRect = t:GetChild(2)
    local picker = pickerRect:GetComponent(CS.Tovrell.ImagePicker)
    picker.onResult = function(path) picked = (path == "") and "cancelled" or path end
    pickerRect:GetComponent(E.UI.Button).onClick:AddListener(function() picker:Open("{\"max\":1}") end)

    B.StepMgr.Instance:StartStepRecord(function(count) steps = count end)
    B.DistanceSensorMgr.Instance:StartDistanceCheck(function(reading) near = reading end)
    -- The query blocks until the weather service answers (at most its time-out), so it runs once, here.
    weather = B.WeatherTool.WeatherGet("")
    E.Debug.Log(string.format("gallery/device weather %s %s %s", weather.Location, weather.Weather, weather.Temperature))
    frames = 0
    return go
end

local function batteryText(level)
    if level < 0 then return "no battery" end
    return string.format("%.0f%%", level * 100)
end

function page.update()
    frames = frames + 1
    if readings ~= nil then
        readings.text = string.format(
            "Steps: %s (counted %d)\nProximity: %s cm\nWeather: %s, %s, %s°C\nBattery: %s\nPicked image: %s\nName: %s",
            steps, B.StepMgr.Instance:GetStepCount(), near, weather.Location, weather.Weather, weather.Temperature,
            batteryText(battery:GetBatterylevel()), picked, nameText.text)
    end
    if frames == 5 then
        local G = require("gallery")
        E.Debug.Log("gallery/device rect name " .. G.screenRect(nameRect))
    end
    if frames % 30 == 0 then
        E.Debug.Log("gallery/device engine text shown " .. tostring(nameText.enabled))
    end
end

return page
