-- Which bundle holds an asset. The content build calls GetPackPath for every packed file, and the
-- game installs the same rule in the resource manager, so both agree.
-- Assets are packed by folder: Game/Res/UI/icons.png -> game/res/ui.ab
local ResPackRule = {}

function ResPackRule.GetPackPath(path)
    path = string.gsub(path, "\\", "/")
    -- The resource manager asks with lower-cased paths, the content build with the authored ones.
    path = string.gsub(path, "^[Aa]ssets/", "")
    local dir = string.match(path, "^(.*)/[^/]*$") or path
    return string.lower(dir) .. ".ab"
end

return ResPackRule
