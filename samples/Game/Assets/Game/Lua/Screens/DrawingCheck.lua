-- The rendering check: sprites in two orders, Chinese and Latin world labels, a camera drawing into a
-- render target, a UI image through a GLSL shader, a read-back. Its scene is built by the Player and
-- replaces the first scene, so the game's map and HUD are not there.
local DrawingCheck = {}

function DrawingCheck.Open()
    CS.Engine.SceneManager.LoadScene("DrawingCheck", CS.Engine.LoadSceneMode.Single)
end

function DrawingCheck.Close()
end

return DrawingCheck
