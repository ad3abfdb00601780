return require("Test/ScriptedPanel").Define("DebugPanel")
