return require("Test/ScriptedPanel").Define("BagPanel")
